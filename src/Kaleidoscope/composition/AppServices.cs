using Engine;
using Engine.Content;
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
            catalog = new ContentCatalog(game, ContentCatalogOptions.ForGame(game));
            game.Services.Set(catalog);
        }
        game.Services.Set(catalog.AssetPacks);
        catalog.RegisterComponent(nameof(bead_keep_in), static () => new bead_keep_in());

        // Analytics sinks.

        // Installing-store report.
    }
}
