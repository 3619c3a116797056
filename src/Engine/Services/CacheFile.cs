namespace Engine;

/// <summary>
/// Files the catalogues keep: written beside their place first and then moved over it, so a run that
/// stops midway never leaves half a file under the real name.
/// </summary>
public static class CacheFile
{
    public const string PartSuffix = ".part";

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var part = path + PartSuffix;
        ClearEmptyFolder(part);
        ClearEmptyFolder(path);
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>A folder where a file of the cache belongs: an empty one is removed, one with files in it is left alone.</summary>
    static void ClearEmptyFolder(string path)
    {
        if (FileKinds.Of(path) != FileKind.Directory) return;
        if (Directory.EnumerateFileSystemEntries(path).Any()) throw new BlockedException($"{path} is a folder with files in it");
        Directory.Delete(path, recursive: false);
    }

    /// <summary>The place of a cached file is taken by a folder the cache may not empty.</summary>
    public sealed class BlockedException(string message) : IOException(message);
}
