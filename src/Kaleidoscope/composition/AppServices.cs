using Engine;

namespace Kaleidoscope.Composition;

/// <summary>
/// Registers the platform services of a run (content catalogue, analytics sinks, installing-store report,
/// audio...) unless the caller (a test) registered its own first. One block per service.
/// </summary>
public static class AppServices
{
    public static void RegisterDefaults(Game game)
    {
        // Content catalogue.

        // Analytics sinks.
        // Kept as JSON lines in the data directory; nothing is sent anywhere.
        if (game.Services.TryGet<Engine.Analytics.IEngineAnalytics>() == null)
            game.Services.Set<Engine.Analytics.IEngineAnalytics>(new Engine.Analytics.EngineAnalyticsFileSink(
                Path.Combine(game.Application.PersistentDataPath, Engine.Analytics.EngineAnalyticsFileSink.DefaultFileName),
                game.Time.Clock, game.Log));
        if (game.Services.TryGet<Engine.Analytics.IEventLogAnalytics>() == null)
            game.Services.Set<Engine.Analytics.IEventLogAnalytics>(new Engine.Analytics.EventLogAnalyticsFileSink(
                Path.Combine(game.Application.PersistentDataPath, Engine.Analytics.EventLogAnalyticsFileSink.DefaultFileName),
                game.Time.Clock, game.Log));

        // Installing-store report.
        // KALEIDOSCOPE_INSTALL_STORE decides what it reports; unset, the store is never known.
        if (game.Services.TryGet<Engine.Store.IInstallingStoreReport>() == null)
            game.Services.Set<Engine.Store.IInstallingStoreReport>(
                Engine.Store.ConfiguredStoreReport.FromEnvironment(() => game.Time.FrameCount, game.Log));
    }
}
