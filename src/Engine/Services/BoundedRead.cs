namespace Engine.Services;

/// <summary>
/// Reads that stop at a limit: a file or stream from outside is never read whole into memory before its
/// length is known to be sane, and one that grows while it is read still stops.
/// </summary>
public static class BoundedRead
{
    /// <summary>The stream to its end; null when it holds more than max bytes (it reads at most max + 1 bytes).</summary>
    public static byte[]? ReadToEnd(Stream stream, long max)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, max + 1 - buffer.Length))) > 0)
        {
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>A whole file; null when it is longer than max bytes. Only a regular file is opened: a pipe would block.</summary>
    public static byte[]? ReadFile(string path, long max)
    {
        var kind = FileKinds.Of(path, followLinks: true);
        if (kind is not (FileKind.Regular or FileKind.Missing))
            throw new IOException($"{path} is {FileKinds.Describe(kind)}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.CanSeek && stream.Length > max) return null;
        return ReadToEnd(stream, max);
    }
}
