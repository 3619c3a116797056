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
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }
}
