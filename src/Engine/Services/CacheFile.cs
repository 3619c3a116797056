namespace Engine.Services;

/// <summary>
/// Files the catalogues keep: written beside their place first and then moved over it, so a run that
/// stops midway never leaves half a file under the real name. Every folder between the root and the
/// file must be a real one: a link on the way could lead the write anywhere, so it is refused and left
/// alone. A link at the file's own name (or its part name) is only a name: it is replaced, never followed.
/// </summary>
public static class CacheFile
{
    public const string PartSuffix = ".part";

    /// <summary>
    /// Writes the file below root, making its folders one level at a time; an empty folder in its place
    /// (reached without a link) is removed first. A link or a file on the folders' way is a <see cref="BlockedException"/>.
    /// </summary>
    public static void Write(string path, byte[] bytes, string root)
    {
        MakeFolders(root, Path.GetDirectoryName(Path.GetFullPath(path))!);
        var part = path + PartSuffix;
        // A part left by an earlier run goes, and so does a pipe or link there (it would block the write or
        // lead it elsewhere): the name alone, as its folder is a real one.
        if (FileKinds.Of(part) is not (FileKind.Missing or FileKind.Directory)) File.Delete(part);
        ClearEmptyFolder(root, part);
        ClearEmptyFolder(root, path);
        // CreateNew: should anything appear at the part name since, the write fails rather than follow it.
        using (var stream = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            stream.Write(bytes);
        // A rename replaces the name it lands on, a link there included, and never what a link leads to.
        File.Move(part, path, overwrite: true);
    }

    /// <summary>The folders from root down to folder: each one found must be a real folder, each missing one is made.</summary>
    public static void MakeFolders(string root, string folder)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (full == fullRoot) return;
        if (!PathContainment.IsInside(full, fullRoot)) throw new BlockedException($"{full} lies outside {fullRoot}", full);
        var at = fullRoot;
        foreach (var segment in full[(fullRoot.Length + 1)..].Split(Path.DirectorySeparatorChar))
        {
            at = Path.Combine(at, segment);
            switch (FileKinds.Of(at))
            {
                case FileKind.Directory: break;
                case FileKind.Missing: Directory.CreateDirectory(at); break;
                case FileKind.Link: throw new BlockedException($"{at} is a link, which the cache does not follow", at);
                case var kind: throw new BlockedException($"{at} is {FileKinds.Describe(kind)}, not a folder", at);
            }
        }
    }

    /// <summary>A folder where a file of the cache belongs: an empty one is removed, one with files in it is left alone.</summary>
    static void ClearEmptyFolder(string root, string path)
    {
        if (FileKinds.Of(path) != FileKind.Directory) return;
        if (Directory.EnumerateFileSystemEntries(path).Any()) throw new BlockedException($"{path} is a folder with files in it", path);
        // Stryker disable once Statement : the folders were made without a link on the way, and the path itself is no link
        if (!FileKinds.IsWithoutLinks(root, path, FileKind.Directory))
            throw new BlockedException($"{path} is a folder reached through a link", path);
        // Stryker disable once Boolean : the folder was just found empty
        Directory.Delete(path, recursive: false);
    }

    /// <summary>The place of a cached file is taken, or its way goes through a link: Blocker names what is in the way.</summary>
    public sealed class BlockedException(string message, string blocker) : IOException(message)
    {
        public string Blocker { get; } = blocker;
    }
}
