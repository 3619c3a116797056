using System.Globalization;
using Engine.Services;

namespace Engine.Platform.Store;

/// <summary>The app store that installed the app, as the platform names it.</summary>
public enum InstallingStore
{
    /// <summary>Any other store, or none (installed by hand).</summary>
    Other,
    GooglePlay,
    AmazonAppstore,
    /// <summary>The test store of development builds.</summary>
    Test,
}

/// <summary>
/// The platform's report of the installing store: a cheap question, fine to ask once per frame,
/// whether it knows yet; once it does, which store.
/// </summary>
public interface IInstallingStoreReport
{
    bool IsKnown { get; }
    /// <summary>Meaningful only once IsKnown; Other before that.</summary>
    InstallingStore Store { get; }
}

/// <summary>
/// A desktop stand-in for the platform's report, set by a text such as "never", "amazon" or "google_play@30":
/// the store, optionally followed by "@N" = known from frame N on (frame 0 = the start frame).
/// </summary>
public sealed class ConfiguredStoreReport : IInstallingStoreReport
{
    readonly Func<long> _frame;

    public ConfiguredStoreReport(InstallingStore? store, long knownFromFrame, Func<long> frameCount)
    {
        if (knownFromFrame < 0) throw new ArgumentOutOfRangeException(nameof(knownFromFrame), "Frame must be 0 or more.");
        ConfiguredStore = store;
        KnownFromFrame = knownFromFrame;
        _frame = frameCount;
    }

    /// <summary>Null: the report never becomes known.</summary>
    public InstallingStore? ConfiguredStore { get; }
    public long KnownFromFrame { get; }

    public bool IsKnown => ConfiguredStore != null && _frame() >= KnownFromFrame;
    public InstallingStore Store => IsKnown ? ConfiguredStore!.Value : InstallingStore.Other;

    /// <summary>A report that never knows the store.</summary>
    public static ConfiguredStoreReport Never(Func<long> frameCount) => new(null, 0, frameCount);

    /// <summary>
    /// Reads "never" | ("google_play" | "amazon" | "test" | "other") ["@" N], case and surrounding blanks
    /// ignored; empty means never. False, with the reason, for anything else.
    /// </summary>
    public static bool TryParse(string? text, out InstallingStore? store, out long knownFromFrame, out string? error)
    {
        store = null;
        knownFromFrame = 0;
        error = null;
        var value = (text ?? "").Trim();
        if (value.Length == 0) return true;

        string name = value;
        int at = value.IndexOf('@');
        if (at >= 0)
        {
            name = value[..at].Trim();
            var frames = value[(at + 1)..].Trim();
            if (!long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out knownFromFrame))
            {
                knownFromFrame = 0;
                error = $"frame count '{FaultDirectives.Shown(frames)}' is not a whole number of 0 or more";
                return false;
            }
        }

        switch (name.ToLowerInvariant())
        {
            // Stryker disable once Equality : at is 0 only when the name before it is empty, never "never"
            case "never" when at < 0: return true;
            case "google_play": store = InstallingStore.GooglePlay; return true;
            case "amazon": store = InstallingStore.AmazonAppstore; return true;
            case "test": store = InstallingStore.Test; return true;
            case "other": store = InstallingStore.Other; return true;
        }
        knownFromFrame = 0;
        error = $"'{FaultDirectives.Shown(value)}' is not one of never, google_play, amazon, test, other (optionally with @N)";
        return false;
    }

    /// <summary>The report a setting's text asks for; never known when it is empty or unreadable (one error line naming the setting).</summary>
    public static ConfiguredStoreReport FromText(string? text, string settingName, Func<long> frameCount, Log? log = null)
    {
        if (TryParse(text, out var store, out var frame, out var error)) return new ConfiguredStoreReport(store, frame, frameCount);
        log?.Error($"{settingName}: {error}; the installing store stays unknown.");
        return Never(frameCount);
    }

    /// <summary>The report an environment variable the app names asks for.</summary>
    public static ConfiguredStoreReport FromEnvironment(string environmentVariable, Func<long> frameCount, Log? log = null) =>
        FromText(Environment.GetEnvironmentVariable(environmentVariable), environmentVariable, frameCount, log);
}
