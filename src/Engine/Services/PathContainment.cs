namespace Engine.Services;

/// <summary>
/// The one check that a name from outside (an index, a catalogue, an address) stays in the folder it is
/// joined to: plain relative names only, and the full path must lie below the root.
/// </summary>
public static class PathContainment
{
    /// <summary>Segments separated by '/', none empty, "." or ".."; not rooted; no '\' or NUL.</summary>
    public static bool IsPlainRelative([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name)
    {
        // Stryker disable once Logical : an empty name fails the segment check below as well
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0')) return false;
        foreach (var part in name.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    /// <summary>True when path lies strictly below root, both taken as full paths.</summary>
    public static bool IsInside(string path, string root)
    {
        var full = Path.GetFullPath(path);
        var prefix = Path.GetFullPath(root);
        if (!Path.EndsInDirectorySeparator(prefix)) prefix += Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>The full path of a plain relative name below root; null when the name is not plain or leaves the root.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (!IsPlainRelative(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(Path.GetFullPath(root), relative.Replace('/', Path.DirectorySeparatorChar)));
        // Stryker disable once Conditional : a plain name has no ".." and so never leaves its root; the check guards what joins the paths
        return IsInside(full, root) ? full : null;
    }
}
