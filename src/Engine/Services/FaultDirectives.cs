namespace Engine;

/// <summary>
/// The text form shared by the fault settings of the simulated services: directives separated by ';'
/// or new lines, '#' starting a comment, each "name" or "name=value", and key patterns where a
/// trailing '*' matches by prefix.
/// </summary>
public static class FaultDirectives
{
    public readonly record struct Directive(string Text, string Name, string Value, bool HasValue);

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
                var name = (eq < 0 ? d : d[..eq]).Trim().ToLowerInvariant();
                var value = eq < 0 ? "" : d[(eq + 1)..].Trim();
                yield return new Directive(d, name, value, eq >= 0);
            }
        }
    }

    /// <summary>The texts of a run's settings: the environment variable first, then the data directory's file.</summary>
    public static IEnumerable<string> Sources(string environmentVariable, string dataDirectory, string fileName)
    {
        var env = Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) yield return env;
        var file = Path.Combine(dataDirectory, fileName);
        if (File.Exists(file)) yield return File.ReadAllText(file);
    }

    public static bool Matches(string pattern, string key) =>
        pattern.EndsWith('*') ? key.StartsWith(pattern.AsSpan(0, pattern.Length - 1), StringComparison.Ordinal) : pattern == key;

    public static bool Matches(IEnumerable<string> patterns, string key)
    {
        foreach (var p in patterns)
            if (Matches(p, key)) return true;
        return false;
    }
}
