using System.Globalization;
using Engine.Services;

namespace Engine.Platform.Content;

/// <summary>
/// Failures to inject into the content catalogue, so failure paths can be tried by tests and by hand.
/// Read from an environment variable the app names and from the file
/// <see cref="FileName"/> in the data directory; both use the same directives, separated by ';' or
/// new lines, '#' starting a comment:
///   offline                     every download fails (shipped and cached content still loads)
///   fail-download=KEY[,KEY...]  these keys' downloads fail when their transfer ends
///   fail-load=KEY[,KEY...]      these keys' loads (and instantiations) fail
///   pack-bytes=KEY:N[,KEY:N...] the asset-pack bridge reports N bytes left for these keys
///   rate=N                      simulated download rate in bytes per second (0: no delay)
/// A KEY ending in '*' matches every key starting with what precedes it ("*" alone matches all).
/// </summary>
public sealed class ContentFaults : FaultDirectives.ISettings
{
    public const string FileName = "content-faults.txt";

    readonly List<string> _failDownload = new();
    readonly List<string> _failLoad = new();
    readonly List<(string pattern, long bytes)> _packBytes = new();

    public bool Offline { get; set; }
    public double? BytesPerSecond { get; set; }

    public static ContentFaults None => new();

    public ContentFaults FailDownload(string keyPattern) { _failDownload.Add(keyPattern); return this; }
    public ContentFaults FailLoad(string keyPattern) { _failLoad.Add(keyPattern); return this; }
    public ContentFaults PackBytes(string keyPattern, long bytes) { _packBytes.Add((keyPattern, bytes)); return this; }

    public bool IsDownloadFailing(string key) => Matches(_failDownload, key);
    public bool IsLoadFailing(string key) => Matches(_failLoad, key);

    public long PackBytesLeft(string key)
    {
        foreach (var (pattern, bytes) in _packBytes)
            if (FaultDirectives.Matches(pattern, key)) return bytes;
        return 0;
    }

    static bool Matches(List<string> patterns, string key) => FaultDirectives.Matches(patterns, key);

    /// <summary>
    /// The settings of a run: the environment variable, then the data directory's file. A malformed entry
    /// is one error line naming the setting and the entry, and is ignored.
    /// </summary>
    public static ContentFaults FromEnvironment(string environmentVariable, string dataDirectory, Log? log = null) =>
        FaultDirectives.Load<ContentFaults>(environmentVariable, dataDirectory, FileName, log);

    /// <summary>The directives of a text; a malformed directive is an error, so a typo is not silently ignored.</summary>
    public static ContentFaults Parse(string text) => FaultDirectives.ParseAll<ContentFaults>(text);

    /// <summary>Adds one directive, whole or not at all; a malformed one is a FormatException.</summary>
    public void Apply(FaultDirectives.Directive directive)
    {
        var (d, name, value, hasValue) = directive;
        switch (name)
        {
            case "offline" when !hasValue:
                Offline = true;
                break;
            case "fail-download" when FaultDirectives.Items(value) is { Count: > 0 } keys:
                _failDownload.AddRange(keys);
                break;
            case "fail-load" when FaultDirectives.Items(value) is { Count: > 0 } keys:
                _failLoad.AddRange(keys);
                break;
            case "pack-bytes" when FaultDirectives.Items(value) is { Count: > 0 } items:
                var parsed = new List<(string, long)>();
                foreach (var item in items)
                {
                    int colon = item.LastIndexOf(':');
                    if (colon <= 0 || !long.TryParse(item.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                        throw new FormatException($"Content fault '{d}': expected KEY:BYTES.");
                    parsed.Add((item[..colon], n));
                }
                _packBytes.AddRange(parsed);
                break;
            case "rate" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && double.IsFinite(rate) && rate >= 0:
                BytesPerSecond = rate;
                break;
            default:
                throw new FormatException($"Content fault '{d}' is not understood.");
        }
    }
}
