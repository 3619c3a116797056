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
    internal const string TemporarySuffix = ".tmp";

    /// <summary>
    /// This process's new file beside the settings: a name nothing else uses, so whatever another run left
    /// at a temporary name (even a folder) cannot block the saves.
    /// </summary>
    public static string TemporaryPath(string path) => TemporaryPath(path, Environment.ProcessId);

    public static string TemporaryPath(string path, int processId) =>
        Path.GetFullPath(path) + "." + processId.ToString(System.Globalization.CultureInfo.InvariantCulture) + TemporarySuffix;

    /// <summary>
    /// Unfinished saves beside the settings that no running process is writing: the bare temporary name of
    /// earlier versions and those of processes that have ended. Only regular files, never through a link.
    /// </summary>
    public static IEnumerable<string> StaleTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        // Stryker disable once NullCoalescing,String : a full path to a file always has a folder
        string directory = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileName(full);
        if (!Directory.Exists(directory)) yield break;
        foreach (var candidate in Directory.EnumerateFiles(directory, name + ".*" + TemporarySuffix, SearchOption.TopDirectoryOnly))
        {
            var middle = Path.GetFileName(candidate)[(name.Length + 1)..^TemporarySuffix.Length];
            if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
                || IsRunning(id)) continue;
            if (FileKinds.IsRegular(candidate, followLinks: false)) yield return candidate;
        }
        var bare = full + TemporarySuffix;
        if (FileKinds.IsRegular(bare, followLinks: false)) yield return bare;
    }

    static bool IsRunning(int processId)
    {
        // Stryker disable once Boolean : this process is running, as asking the system would say too
        if (processId == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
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
    public static FileStream? OpenForReading(string path)
    {
        try
        {
            if (Directory.Exists(path)) return null;
            // Stryker disable once all : the tests run on Linux only; the other platforms' branch is theirs
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Stryker disable once Conditional : the tests run on Linux only
            int fd = open(path, OperatingSystem.IsMacOS() ? ONonblockMacos : ONonblockLinux);
            // Stryker disable once Equality : descriptor 0 is the process's standard input, never handed out here
            if (fd < 0) return null;
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            FileStream stream;
            // Stryker disable once Statement : the wrap fails only for a folder put there after the check above
            try { stream = new FileStream(handle, FileAccess.Read); }
            catch { handle.Dispose(); throw; }
            if (stream.CanSeek) return stream;
            stream.Dispose();
            return null;
        }
        // Stryker disable once all : on Linux only a folder put there after the check above throws here
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                   or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // O_RDONLY is 0 on both; O_NONBLOCK differs.
    const int ONonblockLinux = 0x800;
    const int ONonblockMacos = 0x4;

    public static void WriteReplacing(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        // Stryker disable once NullCoalescing,String : a full path to a file always has a folder
        string directory = Path.GetDirectoryName(full) ?? ".";
        string temporary = TemporaryPath(full);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                // Stryker disable once Statement,Boolean : durability against a crash of the system or a power cut, which no test can bring about
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (Exception) { /* the next save overwrites it */ }
            throw;
        }
        // Stryker disable once Statement : durability against a crash of the system or a power cut, which no test can bring about
        FlushDirectory(directory);
    }

    /// <summary>Makes the rename itself durable where the platform allows syncing a directory.</summary>
    // Stryker disable once all : durability against a crash of the system or a power cut, which no test can bring about
    static void FlushDirectory(string directory)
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
