using Engine.Routines;

namespace Engine.Platform.Content;

/// <summary>
/// The app store's asset-pack delivery, per key: a query that is waited on and then reports the bytes
/// still to download from asset packs. The desktop build ships no asset packs, so the answer is 0
/// unless the fault settings say otherwise.
/// </summary>
public sealed class AssetPackBridge
{
    readonly ContentCatalog _catalog;

    internal AssetPackBridge(ContentCatalog catalog) => _catalog = catalog;

    public long BytesLeft(string key) => _catalog.Faults.PackBytesLeft(key);

    public long RequestCount { get; private set; }

    public AssetPackSizeQuery GetDownloadSize(string key)
    {
        // Stryker disable once Statement,Update : a count of requests for checks that nothing was asked; no behaviour reads it
        RequestCount++;
        var q = new AssetPackSizeQuery(key);
        int frames = _catalog.Options.QueryLatencyFrames;
        if (frames > 0) _catalog.Delay(frames, () => q.Finish(BytesLeft(key)));
        else q.Finish(BytesLeft(key));
        return q;
    }
}

/// <summary>One asset-pack size query: must be waited for while keepWaiting, then holds Size.</summary>
public sealed class AssetPackSizeQuery : IWaitObject
{
    internal AssetPackSizeQuery(string key) => Key = key;

    public string Key { get; }
    public bool KeepWaiting { get; private set; } = true;
    public long Size { get; private set; }
    public bool IsDone => !KeepWaiting;

    internal void Finish(long size)
    {
        Size = size;
        KeepWaiting = false;
    }
}
