using System.Numerics;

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

/// <summary>
/// The content catalogue: assets named by key in a shipped index, some shipped with the app, some in a
/// remote store that are downloaded on demand into a cache. Downloads advance at a simulated rate and
/// their file work runs on workers; every completion is applied on the main thread in the poll at the
/// start of each frame. Loaded assets are shared and counted per key; the last release drops them.
/// </summary>
public sealed class ContentCatalog : IDisposable
{
    public const string AssetsFolder = "assets";
    public const string StoreFolder = "remote";

    readonly Game _game;
    readonly string _assetsRoot;
    readonly string _storeRoot;
    readonly string _cacheRoot;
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

    /// <summary>After a failed transfer a key is not fetched again for this long; each further failure doubles it.</summary>
    public static readonly TimeSpan FirstRetryWait = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LongestRetryWait = TimeSpan.FromMinutes(2);

    public ContentCatalog(Game game, ContentCatalogOptions options)
    {
        _game = game;
        Options = options;
        Faults = options.Faults;
        Index = CatalogIndex.Load(options.ContentDirectory);
        _assetsRoot = Path.Combine(options.ContentDirectory, AssetsFolder);
        _storeRoot = Path.Combine(options.ContentDirectory, StoreFolder);
        _cacheRoot = options.CacheDirectory;
        _bytesPerSecond = options.BytesPerSecond;
        AssetPacks = new AssetPackBridge(this);
        RegisterKind(ContentKinds.Material, static (bytes, key) => ContentKinds.ParseMaterial(bytes, key));
        RegisterKind(ContentKinds.Template, static (bytes, key) => ContentKinds.ParseTemplate(bytes, key));
        game.AddEarlyFrameStep(EarlyFramePhase.ContentPoll, Poll);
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

    /// <summary>Prepares the cache (and clears transfers a previous run left half done); done at the next poll.</summary>
    public AsyncOperation<bool> InitializeAsync()
    {
        var op = new AsyncOperation<bool>("InitializeAsync");
        Delay(1, () =>
        {
            try
            {
                Directory.CreateDirectory(_cacheRoot);
                RemoveUnfinishedTransfers();
                IsInitialized = true;
                op.Succeed(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_cacheFailureLogged)
                    _game.Log.Error(File.Exists(_cacheRoot)
                        ? $"Content cache: {_cacheRoot} is a file, not a folder; downloads cannot be kept."
                        : $"Content cache: {_cacheRoot} cannot be prepared ({e.Message.TrimEnd('.')}); downloads cannot be kept.");
                _cacheFailureLogged = true;
                op.Fail(e.Message, false);
            }
        });
        return op;
    }

    /// <summary>
    /// Deletes only what the catalogue itself writes: each remote entry's part file, when it is a regular file
    /// reached without a link. The cache is never walked, so links in it lead nowhere.
    /// </summary>
    void RemoveUnfinishedTransfers()
    {
        foreach (var e in Index.Entries)
        {
            if (!e.Remote || _downloads.ContainsKey(e.Key)) continue;
            string part;
            try { part = CachePath(e) + CacheFile.PartSuffix; }
            catch (InvalidDataException) { continue; }
            if (FileKinds.IsRegularWithoutLinks(_cacheRoot, part)) File.Delete(part);
        }
    }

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
        var op = new AsyncOperation<long>("GetDownloadSizeAsync " + key);
        RequestCount++;
        if (Options.QueryLatencyFrames > 0) Delay(Options.QueryLatencyFrames, () => AnswerSize(op, key));
        else AnswerSize(op, key);
        return op;
    }

    void AnswerSize(AsyncOperation<long> op, string key)
    {
        long left = BytesLeft(key);
        if (left < 0) op.Fail($"Key '{key}' is not in the catalogue.", -1);
        else op.Succeed(left);
    }

    /// <summary>Puts a key's content into the cache. With autoReleaseHandle the operation releases itself when done.</summary>
    public AsyncOperation<bool> DownloadDependenciesAsync(string key, bool autoReleaseHandle)
    {
        var op = new AsyncOperation<bool>("DownloadDependenciesAsync " + key);
        RequestCount++;
        if (autoReleaseHandle) op.Completed += static o => o.Release();
        if (!Index.TryGet(key, out var e)) { op.Fail($"Key '{key}' is not in the catalogue.", false); return op; }
        if (!e.Remote || IsCached(e)) { op.Succeed(true); return op; }
        StartDownload(e, (ok, error) => { if (ok) op.Succeed(true); else op.Fail(error ?? "Download failed.", false); });
        return op;
    }

    /// <summary>Loads a key's asset (downloading it first if need be); the operation holds one count of it until released.</summary>
    public AsyncOperation<T> LoadAssetAsync<T>(string key) where T : class
    {
        var op = new AsyncOperation<T>("LoadAssetAsync " + key);
        RequestCount++;
        if (!Index.TryGet(key, out var e)) { op.Fail($"Key '{key}' is not in the catalogue."); return op; }
        if (_loaded.TryGetValue(key, out var held)) { Hand(op, key, held.Asset); return op; }
        if (!_loads.TryGetValue(key, out var job))
        {
            if (!_parsers.TryGetValue(e.Kind, out var parser)) { op.Fail($"No loader for kind '{e.Kind}' of '{key}'."); return op; }
            job = new LoadJob(e, parser);
            _loads[key] = job;
            _loadList.Add(job);
            if (!e.Remote || IsCached(e)) StartRead(job);
            else StartDownload(e, (ok, error) => { if (ok) StartRead(job); else job.Finish(null, error ?? "Download failed."); });
        }
        job.Waiters.Add((asset, error) =>
        {
            if (asset != null) Hand(op, key, asset);
            else op.Fail(error ?? "Load failed.");
        });
        return op;
    }

    /// <summary>Makes an instance of a template key at a world pose under a parent; release it with ReleaseInstance.</summary>
    public AsyncOperation<GameObject> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var op = new AsyncOperation<GameObject>("InstantiateAsync " + key);
        RequestCount++;
        var load = LoadAssetAsync<TemplateAsset>(key);
        load.Completed += _ =>
        {
            if (load.Status != AsyncOperationStatus.Succeeded || load.Result is not TemplateAsset template)
            {
                op.Fail(load.Error ?? $"'{key}' is no template.");
                load.Release();
                return;
            }
            if (!op.IsValid) { load.Release(); return; }
            GameObject go;
            try
            {
                go = _game.Scene.Instantiate(new ObjectTemplate(template.Name, g => template.Build(g, MakeComponent)), parent, position, rotation);
            }
            catch (InvalidOperationException ex)
            {
                op.Fail(ex.Message);
                load.Release();
                return;
            }
            _instances[go] = new Instance(load, op);
            op.SetReleaseAction(_ => ReleaseInstance(go));
            op.Succeed(go);
        };
        return op;
    }

    /// <summary>Destroys an instance made by InstantiateAsync and gives back its template; false for any other object.</summary>
    public bool ReleaseInstance(GameObject? instance)
    {
        if (instance == null || !_instances.Remove(instance, out var inst)) return false;
        _game.Scene.Destroy(instance);
        inst.Load.Release();
        inst.Op.Release();
        return true;
    }

    /// <summary>How many holders a key's loaded asset has (0: not loaded).</summary>
    public int LoadCount(string key) => _loaded.TryGetValue(key, out var l) ? l.Refs : 0;

    Component? MakeComponent(string name) => _components.TryGetValue(name, out var f) ? f() : null;

    void Hand<T>(AsyncOperation<T> op, string key, object asset) where T : class
    {
        if (asset is not T typed) { op.Fail($"'{key}' is a {asset.GetType().Name}, not a {typeof(T).Name}."); return; }
        if (!_loaded.TryGetValue(key, out var held)) _loaded[key] = held = new Loaded(asset);
        held.Refs++;
        op.SetReleaseAction(_ => Unhold(key, asset));
        op.Succeed(typed);
    }

    void Unhold(string key, object asset)
    {
        if (!_loaded.TryGetValue(key, out var held) || !ReferenceEquals(held.Asset, asset)) return;
        if (--held.Refs <= 0) _loaded.Remove(key);
    }

    bool IsCached(CatalogEntry e)
    {
        var path = CachePath(e);
        var info = new FileInfo(path);
        return info.Exists && info.Length == e.Size;
    }

    string CachePath(CatalogEntry e) => ContentPaths.Resolve(_cacheRoot, e.File);

    string SourcePath(CatalogEntry e) => e.Remote ? CachePath(e) : ContentPaths.Resolve(_assetsRoot, e.File);

    void StartDownload(CatalogEntry e, Action<bool, string?> done)
    {
        if (!_downloads.TryGetValue(e.Key, out var job))
        {
            job = new DownloadJob(e);
            _downloads[e.Key] = job;
            _downloadList.Add(job);
        }
        job.Waiters.Add(done);
    }

    void StartRead(LoadJob job)
    {
        var e = job.Entry;
        bool failing = Faults.IsLoadFailing(e.Key);
        string path;
        try { path = SourcePath(e); }
        catch (InvalidDataException ex) { job.Finish(null, ex.Message); return; }
        var parser = job.Parser;
        var log = _game.Log;
        _game.Workers.Run(() =>
        {
            object? result = null;
            string? error = null;
            try
            {
                if (failing) error = $"Load of '{e.Key}' failed (injected fault).";
                else
                {
                    var bytes = File.ReadAllBytes(path);
                    if (!Matches(bytes, e))
                    {
                        error = $"'{e.Key}' does not match its catalogue digest.";
                        if (e.Remote)
                        {
                            // A damaged cache copy is fetched again next time; never deleted through a link.
                            if (FileKinds.IsRegularWithoutLinks(_cacheRoot, path)) File.Delete(path);
                            log.Error($"Content: the cached copy of '{e.Key}' does not match its catalogue digest; it was deleted and is downloaded again when next needed.");
                        }
                        else log.Error($"Content: the shipped '{e.Key}' does not match its catalogue digest; it is not loaded.");
                    }
                    else result = parser(bytes, e.Key);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or FormatException or ArgumentException or InvalidOperationException)
            {
                error = $"Load of '{e.Key}' failed: {ex.Message}";
            }
            job.Result = result;
            job.Error = error;
            job.State = result != null ? JobState.Succeeded : JobState.Failed;
        }, _game.Log);
    }

    static bool Matches(byte[] bytes, CatalogEntry e) =>
        bytes.LongLength == e.Size && Sha256Digest.Matches(bytes, e.Sha256);

    void StartTransfer(DownloadJob job)
    {
        var e = job.Entry;
        bool failing = Faults.IsDownloadFailing(e.Key);
        string source, target;
        try { source = ContentPaths.Resolve(_storeRoot, e.File); target = CachePath(e); }
        catch (InvalidDataException ex) { job.Error = ex.Message; job.State = JobState.Failed; return; }
        job.Transferring = true;
        var log = _game.Log;
        _game.Workers.Run(() =>
        {
            string? error = null;
            try
            {
                if (failing) error = $"Download of '{e.Key}' failed (injected fault).";
                else
                {
                    var bytes = File.ReadAllBytes(source);
                    if (!Matches(bytes, e))
                    {
                        error = $"Downloaded '{e.Key}' does not match its catalogue digest.";
                        log.Error($"Content: downloaded '{e.Key}' does not match its catalogue digest; it is not kept and is downloaded again when next needed.");
                    }
                    else CacheFile.Write(target, bytes, _cacheRoot);
                }
            }
            catch (CacheFile.BlockedException ex)
            {
                error = $"Download of '{e.Key}' failed: {ex.Message}";
                bool first;
                lock (_blockedLogged) first = _blockedLogged.Add(e.Key);
                if (first) log.Error($"Content: {ex.Message}; '{e.Key}' cannot be kept until it is removed.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = $"Download of '{e.Key}' failed: {ex.Message}";
                log.Error("Content: " + error);
            }
            job.Error = error;
            job.State = error == null ? JobState.Succeeded : JobState.Failed;
        }, _game.Log);
    }

    internal void Delay(int frames, Action complete) => _delayed.Add(new Delayed { FramesLeft = frames, Complete = complete });

    /// <summary>Main thread, start of every frame: advances transfers and applies finished work.</summary>
    public void Poll()
    {
        if (_downloadList.Count > 0) PollDownloads();
        if (_loadList.Count > 0) PollLoads();
        if (_delayed.Count > 0) PollDelayed();
    }

    void PollDownloads()
    {
        float dt = _game.Time.UnscaledDeltaTime;
        for (int i = 0; i < _downloadList.Count; i++)
        {
            var job = _downloadList[i];
            if (!job.Transferring && job.State == JobState.Running && !IsWaitingToRetry(job.Entry.Key))
            {
                if (Faults.Offline) { job.Error = $"Download of '{job.Entry.Key}' failed: the catalogue is offline."; job.State = JobState.Failed; }
                else
                {
                    if (_bytesPerSecond <= 0) job.Transferred = job.Entry.Size;
                    else
                    {
                        job.Carry += _bytesPerSecond * dt;
                        long whole = (long)job.Carry;
                        job.Carry -= whole;
                        job.Transferred = Math.Min(job.Entry.Size, job.Transferred + whole);
                    }
                    if (job.Transferred >= job.Entry.Size) StartTransfer(job);
                }
            }
            var state = job.State;
            if (state == JobState.Running) continue;
            _downloadList.RemoveAt(i--);
            _downloads.Remove(job.Entry.Key);
            bool ok = state == JobState.Succeeded;
            if (ok) _retryWaits.Remove(job.Entry.Key);
            else if (job.Transferring) WaitBeforeRetry(job.Entry.Key);
            foreach (var w in job.Waiters) w(ok, job.Error);
        }
    }

    bool IsWaitingToRetry(string key) =>
        _retryWaits.TryGetValue(key, out var wait) && _game.Time.RealTimeDouble < wait.Until;

    /// <summary>
    /// A failed write or transfer is not tried again at once: a full disk or a blocked path fails the same
    /// way at every poll, and every try is a log line.
    /// </summary>
    void WaitBeforeRetry(string key)
    {
        double seconds = _retryWaits.TryGetValue(key, out var last)
            ? Math.Min(last.Seconds * 2, LongestRetryWait.TotalSeconds)
            : FirstRetryWait.TotalSeconds;
        _retryWaits[key] = new RetryWait(seconds, _game.Time.RealTimeDouble + seconds);
    }

    /// <summary>How long a key waits after its last failure, and the real time at which it may be fetched again.</summary>
    readonly record struct RetryWait(double Seconds, double Until);

    void PollLoads()
    {
        for (int i = 0; i < _loadList.Count; i++)
        {
            var job = _loadList[i];
            var state = job.State;
            if (state == JobState.Running) continue;
            _loadList.RemoveAt(i--);
            _loads.Remove(job.Entry.Key);
            var result = state == JobState.Succeeded ? job.Result : null;
            foreach (var w in job.Waiters) w(result, job.Error);
        }
    }

    void PollDelayed()
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (--d.FramesLeft > 0) { _delayed[i] = d; continue; }
            _delayed.RemoveAt(i--);
            d.Complete();
        }
    }

    public void Dispose() => _game.RemoveEarlyFrameStep(EarlyFramePhase.ContentPoll, Poll);

    sealed class Loaded(object asset)
    {
        public object Asset { get; } = asset;
        public int Refs;
    }

    sealed record Instance(AsyncOperation<TemplateAsset> Load, AsyncOperation<GameObject> Op);

    struct Delayed
    {
        public int FramesLeft;
        public Action Complete;
    }

    /// <summary>Where a job's file work stands; written by a worker, read by the main thread's poll.</summary>
    enum JobState
    {
        Running,
        /// <summary>A load has its asset; a download has its cached copy.</summary>
        Succeeded,
        Failed,
    }

    /// <summary>The state of one job, published across threads.</summary>
    abstract class Job
    {
        int _state;
        public JobState State
        {
            get => (JobState)Volatile.Read(ref _state);
            set => Volatile.Write(ref _state, (int)value);
        }
        public string? Error;
    }

    sealed class LoadJob(CatalogEntry entry, Func<byte[], string, object> parser) : Job
    {
        public CatalogEntry Entry { get; } = entry;
        public Func<byte[], string, object> Parser { get; } = parser;
        public readonly List<Action<object?, string?>> Waiters = new();
        public object? Result;

        public void Finish(object? result, string error)
        {
            Result = result;
            Error = error;
            State = result != null ? JobState.Succeeded : JobState.Failed;
        }
    }

    sealed class DownloadJob(CatalogEntry entry) : Job
    {
        public CatalogEntry Entry { get; } = entry;
        public readonly List<Action<bool, string?>> Waiters = new();
        public long Transferred;
        public double Carry;
        public bool Transferring;
    }
}
