namespace Engine.Services;

/// <summary>
/// The text form shared by the fault settings of the simulated services: directives separated by ';'
/// or new lines, '#' starting a comment, each "name" or "name=value", and key patterns where a
/// trailing '*' matches by prefix.
/// </summary>
public static class FaultDirectives
{
    /// <summary>One directive; Text is what messages show of it, cut short when long.</summary>
    public readonly record struct Directive(string Text, string Name, string Value, bool HasValue);

    /// <summary>A service's fault settings: they take one directive at a time, refusing a malformed one with a FormatException.</summary>
    public interface ISettings
    {
        void Apply(Directive directive);
    }

    /// <summary>Settings from a text; a malformed directive is an error, so a typo is not silently ignored.</summary>
    public static T ParseAll<T>(string text) where T : ISettings, new()
    {
        var settings = new T();
        foreach (var d in Parse(text)) settings.Apply(d);
        return settings;
    }

    /// <summary>The settings of a run: the environment variable, then the data directory's file; a malformed entry is one error line and is ignored.</summary>
    public static T Load<T>(string environmentVariable, string dataDirectory, string fileName, Log? log) where T : ISettings, new()
    {
        var settings = new T();
        ApplyAll(Sources(environmentVariable, dataDirectory, fileName, log), settings.Apply, log);
        return settings;
    }

    public static IEnumerable<Directive> Parse(string text)
    {
        foreach (var rawLine in text.Split('\n'))
        {
            var line = rawLine;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            foreach (var raw in line.Split(';'))
            {
                var d = raw.Trim();
                if (d.Length == 0) continue;
                int eq = d.IndexOf('=');
                // Stryker disable once Equality : an entry that starts with '=' names nothing and is refused either way
                var name = (eq < 0 ? d : d[..eq]).Trim().ToLowerInvariant();
                // Stryker disable once Equality : an entry that starts with '=' names nothing and is refused either way
                var value = eq < 0 ? "" : d[(eq + 1)..].Trim();
                // Stryker disable once Equality : an entry that starts with '=' names nothing and is refused either way
                yield return new Directive(Shown(d), name, value, eq >= 0);
            }
        }
    }

    /// <summary>One setting's text and the name it is known by (the environment variable or the file).</summary>
    public readonly record struct Source(string Setting, string Text);

    /// <summary>The texts of a run's settings: the environment variable first, then the data directory's file.</summary>
    public static IEnumerable<Source> Sources(string environmentVariable, string dataDirectory, string fileName, Log? log = null)
    {
        var env = Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) yield return new Source(environmentVariable, env);
        var file = Path.Combine(dataDirectory, fileName);
        var text = ReadFile(file, log);
        if (text != null) yield return new Source(file, text);
    }

    /// <summary>The most a fault settings file may hold; a longer one is not a list of directives.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The most of an entry a log line repeats.</summary>
    public const int MaxShownEntry = 200;

    /// <summary>A settings file's text: only a regular file (a pipe would block, a device never end) of sane size.</summary>
    static string? ReadFile(string file, Log? log)
    {
        var kind = FileKinds.Of(file, followLinks: true);
        if (kind == FileKind.Missing && FileKinds.Of(file) == FileKind.Missing) return null;
        string? problem = null;
        // Stryker disable once Conditional,String : log wording read by people
        if (kind != FileKind.Regular) problem = kind == FileKind.Missing ? "a link to nothing" : $"{FileKinds.Describe(kind)}, not a regular file";
        else
        {
            try
            {
                var bytes = BoundedRead.ReadFile(file, MaxFileBytes);
                // Stryker disable once Boolean : whether a mark would be written does not change what is read
                if (bytes != null) return new System.Text.UTF8Encoding(false).GetString(bytes);
                problem = $"longer than {MaxFileBytes / 1024} KiB";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"cannot be read: {e.Message.TrimEnd('.')}";
            }
        }
        log?.Error($"{file}: {problem}; its settings are ignored.");
        return null;
    }

    /// <summary>An entry as a log line shows it: cut short past <see cref="MaxShownEntry"/> characters.</summary>
    public static string Shown(string entry) => entry.Length <= MaxShownEntry ? entry : entry[..MaxShownEntry] + "…";

    /// <summary>
    /// Hands each directive of each source to apply. A directive that apply refuses with a FormatException
    /// is one error line naming the setting and the entry; it is ignored and the rest still apply.
    /// </summary>
    public static void ApplyAll(IEnumerable<Source> sources, Action<Directive> apply, Log? log)
    {
        foreach (var source in sources)
            foreach (var d in Parse(source.Text))
            {
                try { apply(d); }
                catch (FormatException e)
                {
                    log?.Error($"{source.Setting}: {e.Message.TrimEnd('.')}; the entry is ignored.");
                }
            }
    }

    /// <summary>The items of a comma-separated value, blanks dropped.</summary>
    public static List<string> Items(string value) =>
        value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    public static bool Matches(string pattern, string key) =>
        pattern.EndsWith('*') ? key.StartsWith(pattern.AsSpan(0, pattern.Length - 1), StringComparison.Ordinal) : pattern == key;

    public static bool Matches(IEnumerable<string> patterns, string key)
    {
        foreach (var p in patterns)
            if (Matches(p, key)) return true;
        return false;
    }
}
