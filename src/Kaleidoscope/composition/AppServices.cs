using Engine.Core;
using Engine.Platform.Content;
using Kaleidoscope.Scenes;

namespace Kaleidoscope.Composition;

/// <summary>
/// Registers the platform services of a run (content catalogue, analytics sinks, installing-store report,
/// audio...) unless the caller (a test) registered its own first. One block per service.
/// </summary>
public static class AppServices
{
    public static void RegisterDefaults(Game game)
    {
        // Content catalogue: shipped index and assets, the remote store under the content folder, the
        // download cache in the data directory, fault settings from the environment and the data directory.
        var catalog = game.Services.TryGet<ContentCatalog>();
        if (catalog == null)
        {
            catalog = new ContentCatalog(game, ContentCatalogOptions.ForGame(game, AppIdentity.ContentFaultsVariable));
            game.Services.Set(catalog);
        }
        game.Services.Set(catalog.AssetPacks);
        catalog.RegisterComponent(nameof(bead_keep_in), static () => new bead_keep_in());

        // Audio: the host's backend if it installed one, else a silent one that still keeps song time;
        // downloaded songs become clips through the catalogue.
        if (game.Services.TryGet<Engine.Audio.AudioSystem>() == null)
            Engine.Audio.AudioSystem.Install(game, game.Services.TryGet<Engine.Audio.IAudioBackend>() ?? new Engine.Audio.NullAudioBackend());
        catalog.RegisterKind(Engine.Audio.AudioClip.ContentKind, static (bytes, key) => Engine.Audio.AudioClip.FromBytes(bytes, key));

        // Analytics sinks.
        // Kept as JSON lines in the data directory; nothing is sent anywhere.
        if (game.Services.TryGet<Engine.Platform.Analytics.IEngineAnalytics>() == null)
            game.Services.Set<Engine.Platform.Analytics.IEngineAnalytics>(new Engine.Platform.Analytics.EngineAnalyticsFileSink(
                Path.Combine(game.Application.PersistentDataPath, Engine.Platform.Analytics.EngineAnalyticsFileSink.DefaultFileName),
                game.Time.Clock, game.Log));
        if (game.Services.TryGet<Engine.Platform.Analytics.IEventLogAnalytics>() == null)
            game.Services.Set<Engine.Platform.Analytics.IEventLogAnalytics>(new Engine.Platform.Analytics.EventLogAnalyticsFileSink(
                Path.Combine(game.Application.PersistentDataPath, Engine.Platform.Analytics.EventLogAnalyticsFileSink.DefaultFileName),
                game.Time.Clock, game.Log));

        // Advertising service: a local simulation, never a network; the ads-faults variable and the data
        // directory's ads-faults.txt set its readiness, failures and ad length.
        if (game.Services.TryGet<Engine.Platform.Ads.IAdsService>() == null)
            game.Services.Set<Engine.Platform.Ads.IAdsService>(new Engine.Platform.Ads.SimulatedAds(game,
                Engine.Platform.Ads.AdsFaults.FromEnvironment(AppIdentity.AdsFaultsVariable, game.Application.PersistentDataPath, game.Log)));

        // Remote promotions catalogue: the configured server is a folder of the content.
        if (game.Services.TryGet<Engine.Platform.RemoteContent.RemoteCatalog>() == null)
            game.Services.Set(Outreach.OutreachServices.CreateRemoteCatalog(game));

        // Installing-store report.
        // The install-store variable decides what it reports; unset, the store is never known.
        if (game.Services.TryGet<Engine.Platform.Store.IInstallingStoreReport>() == null)
            game.Services.Set<Engine.Platform.Store.IInstallingStoreReport>(
                Engine.Platform.Store.ConfiguredStoreReport.FromEnvironment(AppIdentity.InstallStoreVariable, () => game.Time.FrameCount, game.Log));
    }
}
