namespace Engine;

/// <summary>
/// Files the catalogues keep: written beside their place first and then moved over it, so a run that
/// stops midway never leaves half a file under the real name.
/// </summary>
public static class CacheFile
{
    public const string PartSuffix = ".part";

    /// <summary>Writes the file; an empty folder in its place below root (reached without a link) is removed first.</summary>
    public static void Write(string path, byte[] bytes, string? root = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var part = path + PartSuffix;
        // A pipe or link at the part name would block the write or lead it elsewhere; the name alone goes.
        if (FileKinds.Of(part) is not (FileKind.Missing or FileKind.Regular or FileKind.Directory)) File.Delete(part);
        ClearEmptyFolder(root, part);
        ClearEmptyFolder(root, path);
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>A folder where a file of the cache belongs: an empty one is removed, one with files in it is left alone.</summary>
    static void ClearEmptyFolder(string? root, string path)
    {
        if (FileKinds.Of(path) != FileKind.Directory) return;
        if (Directory.EnumerateFileSystemEntries(path).Any()) throw new BlockedException($"{path} is a folder with files in it");
        if (root == null || !FileKinds.IsWithoutLinks(root, path, FileKind.Directory))
            throw new BlockedException($"{path} is a folder reached through a link");
        Directory.Delete(path, recursive: false);
    }

    /// <summary>The place of a cached file is taken by a folder the cache may not empty.</summary>
    public sealed class BlockedException(string message) : IOException(message);
}
