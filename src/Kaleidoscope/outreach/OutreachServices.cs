using Engine.Core;
using Engine.Platform.RemoteContent;

namespace Kaleidoscope.Outreach;

/// <summary>The remote catalogue of a normal run, serving the configured promotions host from the content folder.</summary>
public static class OutreachServices
{
    public const string RemoteFaultsVariable = "KALEIDOSCOPE_REMOTE_FAULTS";

    public static RemoteCatalog CreateRemoteCatalog(Game game, RemoteFaults? faults = null)
    {
        var config = OutreachConfig.Load(game.Application.ContentPath);
        var host = new Uri(config.PromotionsCatalogAddress).Host;
        var catalog = new RemoteCatalog(game, new RemoteCatalogOptions
        {
            Servers = new(StringComparer.OrdinalIgnoreCase) { [host] = Path.Combine(game.Application.ContentPath, config.PromotionsServerFolder) },
            CacheDirectory = Path.Combine(game.Application.PersistentDataPath, RemoteCatalogOptions.CacheFolderName),
            Faults = faults ?? RemoteFaults.FromEnvironment(RemoteFaultsVariable, game.Log),
        });
        catalog.RegisterKind(PromotionsAsset.Kind, (bytes, context) => PromotionsAsset.Parse(bytes, context, game.Log));
        return catalog;
    }
}
