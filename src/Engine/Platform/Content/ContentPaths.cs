namespace Engine.Platform.Content;

/// <summary>
/// Keys are data and never become paths: a key is looked up in the index, and only the index's own
/// file names, checked here once, are joined to a root folder.
/// </summary>
public static class ContentPaths
{
    public const int MaxKeyLength = 200;

    /// <summary>A key is well formed when it is short and made of letters, digits, '_', '-', '.', '/' in plain segments.</summary>
    public static bool IsWellFormedKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        return SegmentsArePlain(key);
    }

    static bool SegmentsArePlain(string s)
    {
        if (s[0] == '/' || s[^1] == '/') return false;
        int start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '/') continue;
            int len = i - start;
            if (len == 0) return false;
            if (len == 1 && s[start] == '.') return false;
            if (len == 2 && s[start] == '.' && s[start + 1] == '.') return false;
            start = i + 1;
        }
        return true;
    }

    /// <summary>Joins a relative file name of the index to a root, or throws when it could leave the root.</summary>
    public static string Resolve(string root, string relativeFile)
    {
        if (!IsWellFormedKey(relativeFile))
            throw new InvalidDataException($"Content file name '{relativeFile}' is not a plain relative path.");
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relativeFile.Replace('/', Path.DirectorySeparatorChar)));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidDataException($"Content file name '{relativeFile}' leaves its folder.");
        return full;
    }
}
