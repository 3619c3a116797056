using System.Runtime.InteropServices;

namespace Engine.Services;

public enum FileKind { Missing, Regular, Directory, Link, Pipe, Device, Socket, Other }

/// <summary>What a path is, asked without opening it: opening a pipe blocks and a device can be endless.</summary>
public static class FileKinds
{
    /// <summary>The kind of the path itself (a link is a link) or, with followLinks, of what it leads to.</summary>
    public static FileKind Of(string path, bool followLinks = false) => Status(path, followLinks).Kind;

    public readonly record struct FileStatus(FileKind Kind, uint OwnerId, int Mode);

    /// <summary>Kind, owner and permission bits; owner and mode are known only where the system says them (else 0).</summary>
    public static FileStatus Status(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return LinuxStatus(path, followLinks); }
            // Stryker disable once Equality : statx is there on every Linux this runs on
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return ManagedStatus(path, followLinks);
    }

    /// <summary>True for a regular file, read through a link when followLinks.</summary>
    public static bool IsRegular(string path, bool followLinks) => Of(path, followLinks) == FileKind.Regular;

    /// <summary>
    /// True when path is a regular file below root reached through real folders only: no segment between
    /// root and the file is a link. What a delete in the data directory must check first.
    /// </summary>
    public static bool IsRegularWithoutLinks(string root, string path) => IsWithoutLinks(root, path, FileKind.Regular);

    /// <summary>True when path is of the given kind below root, reached through real folders only.</summary>
    public static bool IsWithoutLinks(string root, string path, FileKind kind)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(path);
        if (!PathContainment.IsInside(full, fullRoot)) return false;
        var rest = full[(fullRoot.Length + 1)..].Split(Path.DirectorySeparatorChar);
        var at = fullRoot;
        for (int i = 0; i < rest.Length - 1; i++)
        {
            at = Path.Combine(at, rest[i]);
            if (Of(at) != FileKind.Directory) return false;
        }
        return Of(full) == kind;
    }

    /// <summary>
    /// Null when path is a regular file (through links) or missing; else "…is a pipe, not a regular file",
    /// for files a library opens itself, where a pipe would block and a device never end.
    /// </summary>
    public static string? NotRegular(string path)
    {
        var kind = Of(path, followLinks: true);
        return kind is FileKind.Regular or FileKind.Missing ? null : $"{path} is {Describe(kind)}, not a regular file";
    }

    /// <summary>How a log line names a kind: "a pipe", "a folder", "a link"...</summary>
    // Stryker disable once String : how log lines name a kind: wording read by people
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Pipe => "a pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    // Stryker disable all : the answer where statx is missing (other systems); on Linux, where this suite runs, statx answers
    static FileStatus ManagedStatus(string path, bool followLinks)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists && info.LinkTarget == null) return new FileStatus(FileKind.Missing, 0, 0);
            if (info.LinkTarget != null)
            {
                if (!followLinks) return new FileStatus(FileKind.Link, 0, 0);
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists) return new FileStatus(FileKind.Missing, 0, 0);
                info = target;
            }
            return new FileStatus(info is DirectoryInfo ? FileKind.Directory : FileKind.Regular, 0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileStatus(FileKind.Missing, 0, 0);
        }
    }

    // Stryker restore all
    // statx's record has one layout on every Linux architecture, unlike stat's.
    const int AtFdcwd = -100;
    const int AtSymlinkNofollow = 0x100;
    const uint StatxTypeModeUid = 0x1 | 0x2 | 0x8;
    const int StatxSize = 256;

    static FileStatus LinuxStatus(string path, bool followLinks)
    {
        var buffer = new byte[StatxSize];
        int rc = statx(AtFdcwd, path, followLinks ? 0 : AtSymlinkNofollow, StatxTypeModeUid, buffer);
        if (rc != 0) return new FileStatus(FileKind.Missing, 0, 0);
        uint uid = BitConverter.ToUInt32(buffer, 20);
        int mode = BitConverter.ToUInt16(buffer, 28);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return new FileStatus(kind, uid, mode & 0xFFF);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
