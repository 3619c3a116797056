using System.Text.Json.Serialization;
using Engine.Services;

namespace Engine.Platform.Content;

/// <summary>One asset of the catalogue: its key, kind, file, whether it must be downloaded, size and digest.</summary>
public sealed class CatalogEntry
{
    // Stryker disable once String : a missing key fails the key check either way
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    // Stryker disable once String : a missing kind has no loader either way
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    /// <summary>File name relative to the shipped assets folder, or to the store and the cache for remote entries.</summary>
    // Stryker disable once String : a missing file name fails the name check either way
    [JsonPropertyName("file")] public string File { get; set; } = "";
    /// <summary>True: lies in the remote store until downloaded into the cache. False: shipped with the app.</summary>
    [JsonPropertyName("remote")] public bool Remote { get; set; }
    [JsonPropertyName("size")] public long Size { get; set; }
    /// <summary>SHA-256 of the file in hex (either case); downloaded and cached bytes are used only when they match.</summary>
    // Stryker disable once String : a missing digest fails the digest check either way
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
}

/// <summary>The shipped index of the catalogue (content/catalog.json): every key the app can ask for.</summary>
public sealed class CatalogIndex
{
    public const string FileName = "catalog.json";
    public const int CurrentVersion = 1;

    /// <summary>
    /// The largest file an entry may name. A download is held in memory whole to check its digest; the
    /// largest real entries are songs of a few MB, and this leaves room for songs many times as long.
    /// </summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    readonly Dictionary<string, CatalogEntry> _byKey = new(StringComparer.Ordinal);

    [JsonPropertyName("version")] public int Version { get; set; }
    [JsonPropertyName("entries")] public List<CatalogEntry> Entries { get; set; } = new();

    public bool TryGet(string? key, out CatalogEntry entry)
    {
        if (key != null && _byKey.TryGetValue(key, out var e)) { entry = e; return true; }
        entry = null!;
        return false;
    }

    public static CatalogIndex Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        var index = ShippedJson.Read(path, CatalogJson.Default.CatalogIndex);
        if (index == null) throw new InvalidDataException($"{path} holds no catalogue.");
        index.Prepare(path);
        return index;
    }

    public static CatalogIndex FromEntries(IEnumerable<CatalogEntry> entries)
    {
        var index = new CatalogIndex { Version = CurrentVersion, Entries = entries.ToList() };
        index.Prepare("catalogue");
        return index;
    }

    /// <summary>A broken shipped index is a build fault: say exactly what is wrong.</summary>
    void Prepare(string path)
    {
        if (Version != CurrentVersion) throw new InvalidDataException($"{path}: version {Version}, expected {CurrentVersion}.");
        // Stryker disable once Statement : an index is prepared once, on an empty table
        _byKey.Clear();
        foreach (var e in Entries)
        {
            if (!ContentPaths.IsWellFormedKey(e.Key)) throw new InvalidDataException($"{path}: key '{e.Key}' is not well formed.");
            if (!ContentPaths.IsWellFormedKey(e.File)) throw new InvalidDataException($"{path}: file '{e.File}' of '{e.Key}' is not a plain relative path.");
            if (e.Size < 0) throw new InvalidDataException($"{path}: '{e.Key}' has a negative size.");
            if (e.Size > MaxEntryBytes) throw new InvalidDataException($"{path}: '{e.Key}' lists {e.Size} bytes, more than the {MaxEntryBytes} an entry may hold.");
            if (!Sha256Digest.IsWellFormed(e.Sha256)) throw new InvalidDataException($"{path}: '{e.Key}' needs a SHA-256 of 64 hex digits.");
            if (!_byKey.TryAdd(e.Key, e)) throw new InvalidDataException($"{path}: key '{e.Key}' is listed twice.");
        }
    }
}

// The index's reader made at build time: no reflection over its types at start-up.
[JsonSerializable(typeof(CatalogIndex))]
sealed partial class CatalogJson : JsonSerializerContext;
