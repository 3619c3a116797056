using System.Runtime.InteropServices;

namespace Engine.Services;

/// <summary>A folder only this user may enter, for when the user has no home folder to keep data in.</summary>
public static class PrivateFolder
{
    /// <summary>
    /// "&lt;temp&gt;/&lt;prefix&gt;-&lt;user id&gt;", made with mode 700. The temp folder is shared, so one found
    /// there already must be a real folder (not a link) of this user that no one else may enter.
    /// </summary>
    public static string InTemp(string prefix) => Under(Path.GetTempPath(), prefix);

    /// <summary>"&lt;parent&gt;/&lt;prefix&gt;-&lt;user id&gt;", made and checked as for <see cref="InTemp"/>.</summary>
    public static string Under(string parent, string prefix)
    {
        // Stryker disable once Boolean : other systems; this suite runs on Linux
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return Path.Combine(parent, prefix);
        uint uid = geteuid();
        var path = Path.Combine(parent, $"{prefix}-{uid}");
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (FileKinds.Of(path) == FileKind.Missing) Directory.CreateDirectory(path, owner);
        var status = FileKinds.Status(path);
        if (status.Kind != FileKind.Directory)
            throw new IOException($"{path} is {FileKinds.Describe(status.Kind)}, not a folder of this user");
        if (OperatingSystem.IsLinux() && (status.OwnerId != uid || (status.Mode & 0b000_111_111) != 0))
            throw new IOException($"{path} belongs to another user or others may enter it");
        return path;
    }

    [DllImport("libc")]
    static extern uint geteuid();
}
