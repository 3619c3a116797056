using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Platform.Content;
using Engine.Core;
using Engine.Services;

namespace Engine.Platform.RemoteContent;

public sealed class RemoteCatalogOptions
{
    /// <summary>Host name → local folder that stands for that server. Any other host cannot be reached.</summary>
    public Dictionary<string, string> Servers { get; init; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Where downloaded files are kept.</summary>
    public required string CacheDirectory { get; init; }
    /// <summary>Frames each operation takes before it completes (at least 1).</summary>
    public int LatencyFrames { get; init; } = 2;
    public RemoteFaults Faults { get; init; } = new();
    public long MaxCatalogBytes { get; init; } = 64 * 1024;
    public long MaxFileBytes { get; init; } = 4 * 1024 * 1024;
    public int MaxEntries { get; init; } = 256;
    public int MaxFilesPerEntry { get; init; } = 64;

    public const string CacheFolderName = "remote_cache";
}

/// <summary>
/// Failures to inject into the remote catalogue, from an environment variable the app names:
/// "offline" (no server answers) and "fail=STAGE[,STAGE...]"
/// with the stages catalog, locations, download and load.
/// </summary>
public sealed class RemoteFaults : FaultDirectives.ISettings
{
    public bool Offline { get; set; }
    public HashSet<string> FailingStages { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The environment variable's settings; a malformed entry is one error line and is ignored.</summary>
    public static RemoteFaults FromEnvironment(string environmentVariable, Log? log = null)
    {
        var f = new RemoteFaults();
        var text = Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(text))
            FaultDirectives.ApplyAll(new[] { new FaultDirectives.Source(environmentVariable, text) }, f.Apply, log);
        return f;
    }

    public static RemoteFaults Parse(string text) => FaultDirectives.ParseAll<RemoteFaults>(text);

    /// <summary>Adds one directive, whole or not at all; a malformed one is a FormatException.</summary>
    public void Apply(FaultDirectives.Directive directive)
    {
        var (d, name, value, hasValue) = directive;
        if (name == "offline" && !hasValue) Offline = true;
        else if (name == "fail" && FaultDirectives.Items(value) is { Count: > 0 } stages)
        {
            foreach (var s in stages)
                if (s is not ("catalog" or "locations" or "download" or "load")) throw new FormatException($"Remote fault stage '{FaultDirectives.Shown(s)}' in '{d}' is not known.");
            FailingStages.UnionWith(stages);
        }
        else throw new FormatException($"Remote fault '{d}' is not understood.");
    }
}

/// <summary>One file of a remote entry as the catalogue lists it.</summary>
public sealed record RemoteFile(string File, long Size, string Sha256);

/// <summary>Where an entry's content lies: its main file first, then the files it depends on.</summary>
public sealed record RemoteLocation(string Key, string Kind, IReadOnlyList<RemoteFile> Files);

/// <summary>What a parser gets besides the main file's bytes: the local copies of the entry's other files.</summary>
public sealed class RemoteAssetContext(string key, IReadOnlyDictionary<string, string> cachedFiles)
{
    public string Key { get; } = key;
    /// <summary>The cached path of one of the entry's listed files; null for a file the entry does not list.</summary>
    public string? CachedPath(string file) => cachedFiles.TryGetValue(file, out var p) ? p : null;
}

/// <summary>
/// A second content catalogue that lives on a server: its index is fetched from an address, its entries'
/// files are downloaded into a cache (size and digest checked) and loaded by a parser per kind. In this
/// build every server is a local folder; nothing goes over a network. Operations complete at the start
/// of a later frame. What a server sends is not trusted: sizes, names and digests are checked here,
/// the content itself by the kind's parser.
/// </summary>
public sealed class RemoteCatalog : IDisposable
{
    readonly Game _game;
    readonly RemoteCatalogOptions _options;
    readonly Dictionary<string, Func<byte[], RemoteAssetContext, object>> _parsers = new(StringComparer.Ordinal);
    readonly List<(long frame, Action action)> _pending = new();
    readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    Dictionary<string, RemoteLocation>? _entries;
    string? _host;
    string? _serverFolder;
    string? _catalogFolder;

    public RemoteCatalog(Game game, RemoteCatalogOptions options)
    {
        _game = game;
        _options = options;
        game.AddEarlyFrameStep(EarlyFramePhase.RemoteCatalogPoll, Poll);
    }

    public RemoteFaults Faults => _options.Faults;
    /// <summary>Every address and key asked for, in order, for tests and diagnostics.</summary>
    public List<string> Requests { get; } = new();

    public void RegisterKind(string kind, Func<byte[], RemoteAssetContext, object> parser) => _parsers[kind] = parser;

    public AsyncOperation<bool> LoadContentCatalogAsync(string address)
    {
        // Stryker disable once Statement,String : the request list, for tests and diagnostics
        Requests.Add("catalog " + address);
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<bool>("LoadContentCatalogAsync");
        Later(() =>
        {
            try
            {
                Fault("catalog");
                var (host, folder, file) = Resolve(address);
                var bytes = ReadBounded(file, _options.MaxCatalogBytes);
                _entries = ParseIndex(bytes);
                _host = host;
                _serverFolder = folder;
                _catalogFolder = Path.GetDirectoryName(file)!;
                op.Succeed(true);
            }
            catch (Exception e) when (IsContentError(e)) { op.Fail(e.Message, false); }
        });
        return op;
    }

    public AsyncOperation<IReadOnlyList<RemoteLocation>> LoadResourceLocationsAsync(string key)
    {
        // Stryker disable once Statement,String : the request list, for tests and diagnostics
        Requests.Add("locations " + key);
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<IReadOnlyList<RemoteLocation>>("LoadResourceLocationsAsync");
        Later(() =>
        {
            if (Faults.FailingStages.Contains("locations"))
                // Stryker disable once String : failure wording, read in logs only
                op.Fail("Locations failed (injected fault).", Array.Empty<RemoteLocation>());
            else if (_entries == null)
                // Stryker disable once String : failure wording, read in logs only
                op.Fail("No remote catalogue is loaded.", Array.Empty<RemoteLocation>());
            else if (!_entries.TryGetValue(key, out var loc))
                // Stryker disable once String : failure wording, read in logs only
                op.Fail($"Key '{key}' is not in the remote catalogue.", Array.Empty<RemoteLocation>());
            else op.Succeed(new[] { loc });
        });
        return op;
    }

    public AsyncOperation<bool> DownloadDependenciesAsync(string key, bool autoReleaseHandle)
    {
        // Stryker disable once Statement,String : the request list, for tests and diagnostics
        Requests.Add("download " + key);
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<bool>("DownloadDependenciesAsync");
        if (autoReleaseHandle) op.Completed += static o => o.Release();
        Later(() =>
        {
            try
            {
                Fault("download");
                Download(Entry(key));
                op.Succeed(true);
            }
            catch (Exception e) when (IsContentError(e)) { op.Fail(e.Message, false); }
        });
        return op;
    }

    public AsyncOperation<T> LoadAssetAsync<T>(string key) where T : class
    {
        // Stryker disable once Statement,String : the request list, for tests and diagnostics
        Requests.Add("load " + key);
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<T>("LoadAssetAsync");
        Later(() =>
        {
            try
            {
                if (Faults.FailingStages.Contains("load")) throw new InvalidDataException("Load failed (injected fault).");
                if (!_loaded.TryGetValue(key, out var asset))
                {
                    var entry = Entry(key);
                    if (!_parsers.TryGetValue(entry.Kind, out var parser)) throw new InvalidDataException($"No loader for kind '{entry.Kind}'.");
                    var cached = Download(entry);
                    var main = ReadBounded(cached[entry.Files[0].File], _options.MaxFileBytes);
                    asset = parser(main, new RemoteAssetContext(key, cached));
                    _loaded[key] = asset;
                }
                if (asset is T typed) op.Succeed(typed);
                else op.Fail($"'{key}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
            }
            catch (Exception e) when (IsContentError(e)) { op.Fail(e.Message); }
        });
        return op;
    }

    void Fault(string stage)
    {
        if (Faults.Offline) throw new IOException("No network connection.");
        if (Faults.FailingStages.Contains(stage)) throw new IOException($"The {stage} request failed (injected fault).");
    }

    RemoteLocation Entry(string key) =>
        _entries == null ? throw new InvalidDataException("No remote catalogue is loaded.")
        : _entries.TryGetValue(key, out var e) ? e : throw new InvalidDataException($"Key '{key}' is not in the remote catalogue.");

    /// <summary>Copies each file of the entry into the cache unless a matching copy is there; returns file → cached path.</summary>
    Dictionary<string, string> Download(RemoteLocation entry)
    {
        if (Faults.Offline) throw new IOException("No network connection.");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var cacheRoot = Path.Combine(_options.CacheDirectory, _host!);
        // Checked from the data directory down: the cache folder and the host's folder may be links too.
        var dataRoot = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(_options.CacheDirectory)))!;
        foreach (var f in entry.Files)
        {
            var cached = Inside(cacheRoot, f.File);
            // Only a regular file reached through real folders counts as a copy: a pipe or a link there is
            // replaced, and one behind a linked folder is neither read nor written.
            bool present = FileKinds.IsRegularWithoutLinks(dataRoot, cached);
            if (!(present && BoundedRead.ReadFile(cached, f.Size) is { } copy && Matches(copy, f)))
            {
                if (present)
                    _game.Log.Error($"Remote catalogue: the cached copy of '{f.File}' does not match its catalogue digest; it is downloaded again.");
                var source = Inside(_catalogFolder!, f.File);
                if (!PathContainment.IsInside(source, _serverFolder!))
                    throw new InvalidDataException($"'{f.File}' lies outside the server.");
                var bytes = ReadBounded(source, f.Size);
                if (!Matches(bytes, f)) throw new InvalidDataException($"'{f.File}' does not match its catalogue digest.");
                CacheFile.Write(cached, bytes, dataRoot);
            }
            result[f.File] = cached;
        }
        return result;
    }

    static bool Matches(byte[] bytes, RemoteFile f) =>
        bytes.LongLength == f.Size && Sha256Digest.Matches(bytes, f.Sha256);

    (string host, string folder, string file) Resolve(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new InvalidDataException($"'{address}' is not an http or https address.");
        if (!_options.Servers.TryGetValue(uri.Host, out var folder))
            // Stryker disable once Statement : an unknown host fails on its missing folder as well; only the wording differs
            throw new IOException($"Host '{uri.Host}' cannot be reached.");
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var path = Uri.UnescapeDataString(uri.AbsolutePath).TrimStart('/');
        return (uri.Host.ToLowerInvariant(), root, Inside(root, path));
    }

    /// <summary>A relative name under a root; names that leave it, or are rooted, are refused.</summary>
    static string Inside(string root, string relative)
    {
        // Stryker disable once Statement : the resolve below refuses a name that leaves its folder as well; only the wording differs
        if (!PathContainment.IsPlainRelative(relative)) throw new InvalidDataException($"'{relative}' is not a plain relative name.");
        return PathContainment.Resolve(root, relative) ?? throw new InvalidDataException($"'{relative}' leaves its folder.");
    }

    static byte[] ReadBounded(string path, long max)
    {
        var info = new FileInfo(path);
        // Stryker disable once Statement : reading a missing file fails as well; only the wording differs
        if (!info.Exists) throw new FileNotFoundException($"'{info.Name}' is not on the server.");
        return BoundedRead.ReadFile(path, max) ?? throw new InvalidDataException($"'{info.Name}' is larger than {max} bytes.");
    }

    sealed class IndexJson
    {
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("entries")] public List<EntryJson>? Entries { get; set; }
    }

    sealed class EntryJson
    {
        [JsonPropertyName("key")] public string? Key { get; set; }
        [JsonPropertyName("kind")] public string? Kind { get; set; }
        [JsonPropertyName("files")] public List<FileJson>? Files { get; set; }
    }

    sealed class FileJson
    {
        [JsonPropertyName("file")] public string? File { get; set; }
        [JsonPropertyName("size")] public long Size { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
    }

    Dictionary<string, RemoteLocation> ParseIndex(byte[] bytes)
    {
        var index = JsonSerializer.Deserialize<IndexJson>(bytes, new JsonSerializerOptions { MaxDepth = 8 })
            ?? throw new InvalidDataException("The remote catalogue is empty.");
        if (index.Version != 1) throw new InvalidDataException($"Remote catalogue version {index.Version} is not supported.");
        if (index.Entries == null || index.Entries.Count > _options.MaxEntries) throw new InvalidDataException("The remote catalogue's entry list is missing or too long.");
        var result = new Dictionary<string, RemoteLocation>(StringComparer.Ordinal);
        foreach (var e in index.Entries)
        {
            if (string.IsNullOrEmpty(e.Key) || e.Key.Length > 256 || string.IsNullOrEmpty(e.Kind) || e.Files == null ||
                e.Files.Count == 0 || e.Files.Count > _options.MaxFilesPerEntry)
                throw new InvalidDataException("A remote catalogue entry lacks its key, kind or files.");
            var files = new List<RemoteFile>();
            foreach (var f in e.Files)
            {
                if (string.IsNullOrEmpty(f.File) || f.Size < 0 || f.Size > _options.MaxFileBytes ||
                    !Sha256Digest.IsWellFormed(f.Sha256))
                    throw new InvalidDataException($"A file of '{e.Key}' has a bad name, size or digest.");
                if (!PathContainment.IsPlainRelative(f.File)) throw new InvalidDataException($"'{f.File}' is not a plain relative name.");
                files.Add(new RemoteFile(f.File, f.Size, f.Sha256));
            }
            result[e.Key] = new RemoteLocation(e.Key, e.Kind, files);
        }
        return result;
    }

    static bool IsContentError(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or FormatException or ArgumentException or NotSupportedException;

    void Later(Action action) => _pending.Add((_game.Time.FrameCount + Math.Max(1, _options.LatencyFrames), action));

    public void Poll()
    {
        // Stryker disable once Statement : with nothing pending nothing is delivered either way
        if (_pending.Count == 0) return;
        long frame = _game.Time.FrameCount;
        // Stryker disable once Boolean : the look-ahead only saves work; delivering with nothing due delivers nothing
        bool any = false;
        foreach (var p in _pending)
            if (p.frame <= frame)
            {
                any = true;
                // Stryker disable once Statement : the look-ahead only saves work; looking on finds the same
                break;
            }
        if (any) Deliver(frame);
    }

    // Kept apart from Poll: the lambda's captured state would otherwise be allocated on every poll.
    void Deliver(long frame)
    {
        var due = _pending.Where(p => p.frame <= frame).ToList();
        foreach (var d in due) _pending.Remove(d);
        foreach (var d in due) d.action();
    }

    public void Dispose() => _game.RemoveEarlyFrameStep(EarlyFramePhase.RemoteCatalogPoll, Poll);
}
