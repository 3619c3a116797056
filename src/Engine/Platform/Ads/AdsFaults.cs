using System.Globalization;
using Engine.Services;

namespace Engine.Platform.Ads;

/// <summary>
/// How the simulated advertising service behaves, so every path can be tried by tests and by hand.
/// Read from an environment variable the app names and then from the file
/// <see cref="FileName"/> in the data directory; directives are separated by ';' or new lines, '#'
/// starts a comment:
///   unsupported              the device does not support ads: nothing else is ever asked
///   init-fail=N | all        the first N initialisations (or every one) fail
///   init-seconds=S           real seconds an initialisation takes (default 0.25)
///   load-fail=ID[,ID...]     loads of these placements fail ("*" suffix matches a prefix)
///   load-seconds=S           real seconds a load takes (default 0.5)
///   show-fail=ID[,ID...]     shows of these placements fail before they start
///   skip=ID[,ID...]          shows of these placements end skipped instead of completed
///   ad-seconds=S             real seconds a show lasts (default 5)
/// </summary>
public sealed class AdsFaults : FaultDirectives.ISettings
{
    public const string FileName = "ads-faults.txt";

    readonly List<string> _loadFail = new();
    readonly List<string> _showFail = new();
    readonly List<string> _skip = new();

    public bool Unsupported { get; set; }
    /// <summary>Initialisations that fail before one succeeds; int.MaxValue: all of them.</summary>
    public int InitFailures { get; set; }
    public double InitSeconds { get; set; } = 0.25;
    public double LoadSeconds { get; set; } = 0.5;
    public double AdSeconds { get; set; } = 5;

    public AdsFaults FailLoad(string pattern) { _loadFail.Add(pattern); return this; }
    public AdsFaults FailShow(string pattern) { _showFail.Add(pattern); return this; }
    public AdsFaults Skip(string pattern) { _skip.Add(pattern); return this; }

    public bool IsLoadFailing(string id) => Matches(_loadFail, id);
    public bool IsShowFailing(string id) => Matches(_showFail, id);
    public bool IsSkipped(string id) => Matches(_skip, id);

    static bool Matches(List<string> patterns, string key) => FaultDirectives.Matches(patterns, key);

    /// <summary>The environment variable, then the data directory's file; a malformed entry is one error line and is ignored.</summary>
    public static AdsFaults FromEnvironment(string environmentVariable, string dataDirectory, Log? log = null) =>
        FaultDirectives.Load<AdsFaults>(environmentVariable, dataDirectory, FileName, log);

    /// <summary>The directives of a text; a malformed one is an error, so a typo is not silently ignored.</summary>
    public static AdsFaults Parse(string text) => FaultDirectives.ParseAll<AdsFaults>(text);

    /// <summary>Adds one directive; a malformed one is a FormatException and changes nothing.</summary>
    public void Apply(FaultDirectives.Directive directive)
    {
        var (d, name, value, hasValue) = directive;
        switch (name)
        {
            case "unsupported" when !hasValue: Unsupported = true; break;
            case "init-fail" when value == "all": InitFailures = int.MaxValue; break;
            case "init-fail" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n): InitFailures = n; break;
            case "init-seconds": InitSeconds = Seconds(d, value); break;
            case "load-seconds": LoadSeconds = Seconds(d, value); break;
            case "ad-seconds": AdSeconds = Seconds(d, value); break;
            case "load-fail" when FaultDirectives.Items(value) is { Count: > 0 } ids: _loadFail.AddRange(ids); break;
            case "show-fail" when FaultDirectives.Items(value) is { Count: > 0 } ids: _showFail.AddRange(ids); break;
            case "skip" when FaultDirectives.Items(value) is { Count: > 0 } ids: _skip.AddRange(ids); break;
            default: throw new FormatException($"Ads fault '{d}' is not understood.");
        }
    }

    static double Seconds(string directive, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 3600
            ? s
            : throw new FormatException($"Ads fault '{directive}': expected seconds from 0 to 3600.");
}
