using Engine.Core;
using Engine.Services;

namespace Engine.Platform.Content;

/// <summary>
/// The content catalogue: assets named by key in a shipped index, some shipped with the app, some in a
/// remote store that are downloaded on demand into a cache. Downloads advance at a simulated rate and
/// their file work runs on workers; every completion is applied on the main thread in the poll at the
/// start of each frame. Loaded assets are shared and counted per key; the last release drops them.
/// </summary>
public sealed partial class ContentCatalog : IDisposable
{
    public const string AssetsFolder = "assets";
    public const string StoreFolder = "remote";

    readonly Game _game;
    readonly string _assetsRoot;
    readonly string _storeRoot;
    readonly string _cacheRoot;
    // The folder holding the cache (the data directory): from here down every folder a write or delete
    // goes through must be a real one, the cache folder itself included.
    readonly string _dataRoot;
    bool _cacheFailureLogged;
    readonly double _bytesPerSecond;
    readonly Dictionary<string, Func<byte[], string, object>> _parsers = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Component>> _components = new(StringComparer.Ordinal);
    readonly Dictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, LoadJob> _loads = new(StringComparer.Ordinal);
    readonly Dictionary<string, DownloadJob> _downloads = new(StringComparer.Ordinal);
    readonly List<LoadJob> _loadList = new();
    readonly List<DownloadJob> _downloadList = new();
    readonly List<Delayed> _delayed = new();
    readonly Dictionary<GameObject, Instance> _instances = new();
    readonly Dictionary<string, RetryWait> _retryWaits = new(StringComparer.Ordinal);
    readonly HashSet<string> _blockedLogged = new(StringComparer.Ordinal);
    readonly HashSet<string> _saidLines = new(StringComparer.Ordinal);

    public ContentCatalog(Game game, ContentCatalogOptions options)
    {
        _game = game;
        Options = options;
        Faults = options.Faults;
        Index = CatalogIndex.Load(options.ContentDirectory);
        _assetsRoot = Path.Combine(options.ContentDirectory, AssetsFolder);
        _storeRoot = Path.Combine(options.ContentDirectory, StoreFolder);
        _cacheRoot = options.CacheDirectory;
        _dataRoot = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(_cacheRoot))) ?? _cacheRoot;
        _bytesPerSecond = options.BytesPerSecond;
        AssetPacks = new AssetPackBridge(this);
        RegisterKind(ContentKinds.Material, static (bytes, key) => ContentKinds.ParseMaterial(bytes, key));
        RegisterKind(ContentKinds.Template, static (bytes, key) => ContentKinds.ParseTemplate(bytes, key));
        game.AddEarlyFrameStep(EarlyFramePhase.ContentPoll, Poll);
    }

    /// <summary>
    /// An error line said at most once a run: a broken file fails the same way at every load and every
    /// retry, and saying it again tells nothing new. Safe from workers.
    /// </summary>
    void ErrorOnce(string line)
    {
        bool first;
        lock (_saidLines) first = _saidLines.Add(line);
        if (first) _game.Log.Error(line);
    }

    public ContentCatalogOptions Options { get; }
    public CatalogIndex Index { get; }
    public ContentFaults Faults { get; }
    public AssetPackBridge AssetPacks { get; }
    public bool IsInitialized { get; private set; }
    public int ActiveDownloads => _downloadList.Count;
    public int LiveInstances => _instances.Count;
    /// <summary>Size, download, load and instantiate requests made so far (for checks that nothing was asked).</summary>
    public long RequestCount { get; private set; }

    /// <summary>How an asset kind's file becomes an object; parsers run on worker threads and must not touch the scene.</summary>
    public void RegisterKind(string kind, Func<byte[], string, object> parser) => _parsers[kind] = parser;

    /// <summary>Components that templates name, made for each instance.</summary>
    public void RegisterComponent(string name, Func<Component> factory) => _components[name] = factory;

    /// <summary>Bytes still to download for a key: 0 when shipped or cached; −1 for a key the index does not list.</summary>
    public long BytesLeft(string key)
    {
        if (!Index.TryGet(key, out var e)) return -1;
        if (!e.Remote || IsCached(e)) return 0;
        if (_downloads.TryGetValue(key, out var job)) return Math.Max(0, e.Size - job.Transferred);
        return e.Size;
    }

    /// <summary>True when both the catalogue and the asset packs have nothing left to download for the key.</summary>
    public bool IsPresent(string key) => BytesLeft(key) == 0 && AssetPacks.BytesLeft(key) == 0;

    /// <summary>The bytes left for a key (see BytesLeft); an unknown key fails with the result −1.</summary>
    public AsyncOperation<long> GetDownloadSizeAsync(string key)
    {
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<long>("GetDownloadSizeAsync " + key);
        // Stryker disable once Statement,Update : a count of requests for checks that nothing was asked; no behaviour reads it
        RequestCount++;
        if (Options.QueryLatencyFrames > 0) Delay(Options.QueryLatencyFrames, () => AnswerSize(op, key));
        else AnswerSize(op, key);
        return op;
    }

    void AnswerSize(AsyncOperation<long> op, string key)
    {
        long left = BytesLeft(key);
        // Stryker disable once String : failure wording, read in logs only
        if (left < 0) op.Fail($"Key '{key}' is not in the catalogue.", -1);
        else op.Succeed(left);
    }

    static bool Matches(byte[] bytes, CatalogEntry e) =>
        bytes.LongLength == e.Size && Sha256Digest.Matches(bytes, e.Sha256);

    public void Dispose() => _game.RemoveEarlyFrameStep(EarlyFramePhase.ContentPoll, Poll);
}
