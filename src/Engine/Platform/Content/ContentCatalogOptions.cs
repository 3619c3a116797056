using Engine.Core;

namespace Engine.Platform.Content;

public sealed class ContentCatalogOptions
{
    /// <summary>Holds the index (catalog.json), the shipped assets folder and the remote store folder.</summary>
    public required string ContentDirectory { get; init; }
    /// <summary>Where downloaded content is kept between runs.</summary>
    public required string CacheDirectory { get; init; }
    /// <summary>Simulated download rate, bytes per second of real frame time; 0 or less: a transfer ends at the next poll.</summary>
    public double BytesPerSecond { get; init; } = 1024;
    /// <summary>Frames a size query (of the catalogue and of the asset-pack bridge) takes to answer; 0 answers at once.</summary>
    public int QueryLatencyFrames { get; init; }
    public ContentFaults Faults { get; init; } = new();

    public const string CacheFolderName = "content_cache";

    /// <summary>
    /// The options of a normal run: the game's content and data folders and the fault settings of the
    /// environment variable the app names and of the data directory's file.
    /// </summary>
    public static ContentCatalogOptions ForGame(Game game, string faultsVariable)
    {
        var faults = ContentFaults.FromEnvironment(faultsVariable, game.Application.PersistentDataPath, game.Log);
        return new ContentCatalogOptions
        {
            ContentDirectory = game.Application.ContentPath,
            CacheDirectory = Path.Combine(game.Application.PersistentDataPath, CacheFolderName),
            // Fast enough that a theme arrives in about a second, slow enough to see the status text.
            BytesPerSecond = faults.BytesPerSecond ?? 256 * 1024,
            Faults = faults,
        };
    }
}
