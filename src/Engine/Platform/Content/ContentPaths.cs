using Engine.Services;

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
        return PathContainment.IsPlainRelative(key);
    }

    /// <summary>Joins a relative file name of the index to a root, or throws when it could leave the root.</summary>
    public static string Resolve(string root, string relativeFile)
    {
        if (!IsWellFormedKey(relativeFile))
            throw new InvalidDataException($"Content file name '{relativeFile}' is not a plain relative path.");
        return PathContainment.Resolve(root, relativeFile)
            ?? throw new InvalidDataException($"Content file name '{relativeFile}' leaves its folder.");
    }
}
