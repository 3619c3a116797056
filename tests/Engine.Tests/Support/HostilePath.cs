using System.Runtime.InteropServices;

namespace Engine.Tests.Support;

/// <summary>Things a user's machine may have left where the app expects a plain file.</summary>
public enum Hostile { Pipe, Folder, LinkToEndlessDevice, LinkLoop }

public static class HostilePath
{
    public static readonly TheoryData<Hostile> All = new() { Hostile.Pipe, Hostile.Folder, Hostile.LinkToEndlessDevice, Hostile.LinkLoop };

    public static void Make(string path, Hostile kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Hostile.Pipe:
                if (mkfifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
                break;
            case Hostile.Folder: Directory.CreateDirectory(path); break;
            case Hostile.LinkToEndlessDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Hostile.LinkLoop: File.CreateSymbolicLink(path, path); break;
        }
    }

    /// <summary>Runs work that must not hang, failing the test (not the run) when it does.</summary>
    public static T Bounded<T>(Func<T> work, int seconds = 20)
    {
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"did not finish within {seconds} s");
        return task.Result;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
