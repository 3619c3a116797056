using System.Runtime.InteropServices;

namespace Kaleidoscope.Settings;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old content or the new one on disk:
/// the bytes go to a file beside it, reach the disk, and only then take its name.
/// </summary>
static class SettingsFileWriter
{
    internal const string temporary_suffix = ".tmp";

    public static void write_replacing(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full) ?? ".";
        string temporary = full + temporary_suffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (Exception) { /* the next save overwrites it */ }
            throw;
        }
        flush_directory(directory);
    }

    /// <summary>Makes the rename itself durable where the platform allows syncing a directory.</summary>
    static void flush_directory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(directory, 0);
            if (fd < 0) return;
            try { fsync(fd); }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename still holds, only its durability waits for the system.
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
