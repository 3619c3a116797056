using System.Runtime.InteropServices;
using Engine.Services;
using Microsoft.Win32.SafeHandles;

namespace Kaleidoscope.Settings;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old content or the new one on disk:
/// the bytes go to a file beside it, reach the disk, and only then take its name.
/// </summary>
static class SettingsFileWriter
{
    internal const string temporary_suffix = ".tmp";

    /// <summary>
    /// This process's new file beside the settings: a name nothing else uses, so whatever another run left
    /// at a temporary name (even a folder) cannot block the saves.
    /// </summary>
    public static string temporary_path(string path) => temporary_path(path, Environment.ProcessId);

    public static string temporary_path(string path, int process_id) =>
        Path.GetFullPath(path) + "." + process_id.ToString(System.Globalization.CultureInfo.InvariantCulture) + temporary_suffix;

    /// <summary>
    /// Unfinished saves beside the settings that no running process is writing: the bare temporary name of
    /// earlier versions and those of processes that have ended. Only regular files, never through a link.
    /// </summary>
    public static IEnumerable<string> stale_temporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileName(full);
        if (!Directory.Exists(directory)) yield break;
        foreach (var candidate in Directory.EnumerateFiles(directory, name + ".*" + temporary_suffix, SearchOption.TopDirectoryOnly))
        {
            var middle = Path.GetFileName(candidate)[(name.Length + 1)..^temporary_suffix.Length];
            if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
                || is_running(id)) continue;
            if (FileKinds.IsRegular(candidate, followLinks: false)) yield return candidate;
        }
        var bare = full + temporary_suffix;
        if (FileKinds.IsRegular(bare, followLinks: false)) yield return bare;
    }

    static bool is_running(int process_id)
    {
        if (process_id == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(process_id);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens the file for reading; null when it is missing, unreadable or not a regular file. On Unix the
    /// open does not block, so a pipe at the path cannot stall the caller; only a seekable file is read.
    /// </summary>
    public static FileStream? open_for_reading(string path)
    {
        try
        {
            if (Directory.Exists(path)) return null;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            int fd = open(path, OperatingSystem.IsMacOS() ? o_nonblock_macos : o_nonblock_linux);
            if (fd < 0) return null;
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            FileStream stream;
            try { stream = new FileStream(handle, FileAccess.Read); }
            catch { handle.Dispose(); throw; }
            if (stream.CanSeek) return stream;
            stream.Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                   or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // O_RDONLY is 0 on both; O_NONBLOCK differs.
    const int o_nonblock_linux = 0x800;
    const int o_nonblock_macos = 0x4;

    public static void write_replacing(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full) ?? ".";
        string temporary = temporary_path(full);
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
            try { _ = fsync(fd); }
            finally { _ = close(fd); }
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
