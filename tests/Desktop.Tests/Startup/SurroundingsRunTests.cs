using System.Diagnostics;
using System.Runtime.InteropServices;
using Kaleidoscope.Desktop;

namespace Desktop.Tests.Startup;

/// <summary>The real program against broken installs, signals, a missing home folder and a display that goes away.</summary>
public class SurroundingsRunTests
{
    static string NewDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static ProcessStartInfo Program(string programFolder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(programFolder, Path.GetFileName(typeof(CommandLine).Assembly.Location)));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static string ProgramFolder => Path.GetDirectoryName(typeof(CommandLine).Assembly.Location)!;

    /// <summary>Standard output, read as it comes, with a wait for a line.</summary>
    sealed class Output
    {
        readonly List<string> _lines = new();
        public Output(Process p)
        {
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            p.BeginOutputReadLine();
        }

        public bool WaitFor(string start, TimeSpan limit)
        {
            var deadline = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < deadline)
            {
                lock (_lines) if (_lines.Any(l => l.StartsWith(start, StringComparison.Ordinal))) return true;
                Thread.Sleep(20);
            }
            return false;
        }
    }

    /// <summary>A line the app prints once its frame loop runs.</summary>
    const string Running = "LoadAssetAsync, is_current_init_failed";

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [Fact]
    public async Task A_broken_shipped_file_is_one_line_and_status_1_and_the_settings_are_not_written()
    {
        if (!OperatingSystem.IsLinux()) return;
        var copy = NewDirectory();
        var data = NewDirectory();
        try
        {
            foreach (var file in Directory.EnumerateFiles(ProgramFolder)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            var content = Path.Combine(copy, "content");
            Directory.CreateDirectory(content);
            foreach (var file in Directory.EnumerateFiles(Path.Combine(ProgramFolder, "content"))) File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
            foreach (var folder in Directory.EnumerateDirectories(Path.Combine(ProgramFolder, "content")))
                Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(folder)), folder);
            var broken = Path.Combine(content, "songs.json");
            File.WriteAllText(broken, "{ \"built_in\": [ }");

            using var p = System.Diagnostics.Process.Start(Program(copy, "--headless", "--frames", "5", "--data-dir", data))!;
            using var end = p.EndedAfter();
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single((await err).Trim().Split('\n'));
            Assert.StartsWith($"kaleidoscope: {broken} is broken at line 1, position 17: ", line);
            Assert.False(File.Exists(Path.Combine(data, "b50ab2be3875eee7")));
        }
        finally
        {
            Directory.Delete(copy, true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>Whether this process ignores a signal (its bit in SigIgn of /proc/self/status); a program it starts inherits that.</summary>
    static bool Ignored(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && ((ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) >> (signal - 1)) & 1) == 1;
    }

    /// <summary>SIGHUP's row, skipped where the suite was started with SIGHUP ignored (nohup, some CI shells).</summary>
    sealed class HangUpAttribute : Xunit.Sdk.DataAttribute
    {
        public HangUpAttribute()
        {
            if (Ignored(1))
                Skip = "SIGHUP is ignored in this test process (started under nohup?): the app inherits the ignore and honours it, so it cannot quit on one";
        }

        public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => new[] { new object[] { 1 } };
    }

    [Theory]
    [HangUp]         // SIGHUP: the terminal closed
    [InlineData(15)] // SIGTERM
    public void A_hang_up_or_terminate_signal_quits_cleanly(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = NewDirectory();
        try
        {
            using var p = System.Diagnostics.Process.Start(Program(ProgramFolder, "--headless", "--data-dir", data))!;
            using var end = p.EndedAfter();
            var output = new Output(p);
            _ = p.StandardError.ReadToEndAsync();
            Assert.True(output.WaitFor(Running, TimeSpan.FromSeconds(60)));
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000));
            Assert.Equal(0, p.ExitCode);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_hang_up_ignored_by_whoever_started_the_app_stays_ignored_and_a_terminate_still_quits()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = NewDirectory();
        try
        {
            // As nohup starts it: SIGHUP ignored before the program runs.
            var app = Program(ProgramFolder, "--headless", "--data-dir", data);
            var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", "trap '' HUP; exec \"$@\"", "sh", app.FileName }.Concat(app.ArgumentList)) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            using var end = p.EndedAfter();
            var output = new Output(p);
            _ = p.StandardError.ReadToEndAsync();
            Assert.True(output.WaitFor(Running, TimeSpan.FromSeconds(60)));
            Assert.Equal(0, kill(p.Id, 1));
            Assert.False(p.WaitForExit(3_000), "the app quit on a hang-up it was started to ignore");
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(30_000));
            Assert.Equal(0, p.ExitCode);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public async Task Without_a_home_folder_the_data_goes_to_a_private_temp_folder_with_one_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        var temp = NewDirectory();
        var work = NewDirectory();
        try
        {
            var psi = Program(ProgramFolder, "--headless", "--frames", "5");
            psi.Environment["HOME"] = Path.Combine(temp, "no-such-home");
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment["TMPDIR"] = temp;
            psi.WorkingDirectory = work;
            using var p = System.Diagnostics.Process.Start(psi)!;
            using var end = p.EndedAfter();
            _ = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            string err = await error;
            Assert.Equal(0, p.ExitCode);
            var folder = Directory.GetDirectories(temp, "kaleidoscope-*").Single();
            Assert.Matches(@"^kaleidoscope-\d+$", Path.GetFileName(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.True(File.Exists(Path.Combine(folder, "b50ab2be3875eee7")));
            Assert.Empty(Directory.EnumerateFileSystemEntries(work));
            Assert.Equal($"kaleidoscope: no home folder ({psi.Environment["HOME"]} does not exist); the data directory is {folder}",
                Assert.Single(err.Trim().Split('\n')));
        }
        finally
        {
            Directory.Delete(temp, true);
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public async Task When_the_display_goes_away_the_settings_are_saved_before_the_app_ends()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;
        var data = NewDirectory();
        using var server = StartXvfb();
        using var endServer = server.EndedAfter();
        try
        {
            var psi = Program(ProgramFolder, "--data-dir", data);
            psi.Environment["DISPLAY"] = await DisplayOf(server);
            using var p = System.Diagnostics.Process.Start(psi)!;
            using var end = p.EndedAfter();
            var output = new Output(p);
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(output.WaitFor(Running, TimeSpan.FromSeconds(60)));
            server.Kill();
            Assert.True(p.WaitForExit(30_000));
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("kaleidoscope: the display went away; the settings were saved", await err);
        }
        finally { Directory.Delete(data, true); }
    }

    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [Fact]
    public async Task A_terminate_signal_quits_the_window_app_even_after_the_sound_server_went_away()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb") || OnPath("pulseaudio") is not string pulseaudio) return;
        var data = NewDirectory();
        var run = NewDirectory();
        // A private sound server: its own runtime folder and socket, so it meets no other on the machine.
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var socket = Path.Combine(run, "native");
        var pulseInfo = new ProcessStartInfo(pulseaudio) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     "--log-target=stderr", "--log-level=info",
                     "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1", "-L", "module-null-sink sink_name=check" })
            pulseInfo.ArgumentList.Add(a);
        var soundEnvironment = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = run, ["PULSE_RUNTIME_PATH"] = run, ["HOME"] = run, ["PULSE_SERVER"] = "unix:" + socket,
        };
        foreach (var (k, v) in soundEnvironment) pulseInfo.Environment[k] = v;
        using var pulse = System.Diagnostics.Process.Start(pulseInfo)!;
        var pulseLog = new List<string>();
        pulse.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (pulseLog) pulseLog.Add(e.Data); };
        pulse.BeginErrorReadLine();
        _ = pulse.StandardOutput.ReadToEndAsync();
        using var endPulse = pulse.EndedAfter();
        using var server = StartXvfb();
        using var endServer = server.EndedAfter();
        try
        {
            var psi = Program(ProgramFolder, "--data-dir", data);
            psi.Environment["DISPLAY"] = await DisplayOf(server);
            foreach (var (k, v) in soundEnvironment) psi.Environment[k] = v;
            using var p = System.Diagnostics.Process.Start(psi)!;
            using var end = p.EndedAfter();
            var output = new Output(p);
            _ = p.StandardError.ReadToEndAsync();
            Assert.True(output.WaitFor(Running, TimeSpan.FromSeconds(60)));
            // The device opens after the first frame; the server tells when the app's streams are on its sink.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            bool playing = false;
            while (!playing && DateTime.UtcNow < deadline)
            {
                lock (pulseLog) playing = pulseLog.Any(l => l.Contains("Created input", StringComparison.Ordinal));
                Thread.Sleep(50);
            }
            Assert.True(playing, "the app's sound never reached the sound server");
            pulse.Kill();
            pulse.WaitForExit(10_000);
            Thread.Sleep(500);
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(30_000), "the app did not end after the signal");
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(Path.Combine(data, "b50ab2be3875eee7")));
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(run, true);
        }
    }

    /// <summary>A private X server on a display of its own, which it names once it is ready.</summary>
    static System.Diagnostics.Process StartXvfb()
    {
        var xvfb = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "800x600x24", "-nolisten", "tcp" }) xvfb.ArgumentList.Add(a);
        var server = System.Diagnostics.Process.Start(xvfb)!;
        _ = server.StandardError.ReadToEndAsync();
        return server;
    }

    static async Task<string> DisplayOf(System.Diagnostics.Process server)
    {
        var number = server.StandardOutput.ReadLineAsync();
        Assert.True(await Task.WhenAny(number, Task.Delay(TimeSpan.FromSeconds(20))) == number, "Xvfb did not start");
        return ":" + (await number)!.Trim();
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>A copy of the program whose content folder is real down to the folder of the file to spoil (the rest linked).</summary>
    static string CopyProgramFor(string spoiled)
    {
        var copy = NewDirectory();
        foreach (var file in Directory.EnumerateFiles(ProgramFolder)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        void Mirror(string from, string to, string rest)
        {
            Directory.CreateDirectory(to);
            var next = rest.Contains('/') ? rest[..rest.IndexOf('/')] : null;
            foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            foreach (var folder in Directory.EnumerateDirectories(from))
            {
                var name = Path.GetFileName(folder);
                if (name == next) Mirror(folder, Path.Combine(to, name), rest[(next!.Length + 1)..]);
                else Directory.CreateSymbolicLink(Path.Combine(to, name), folder);
            }
        }
        Mirror(Path.Combine(ProgramFolder, "content"), Path.Combine(copy, "content"), spoiled);
        return copy;
    }

    static void Spoil(string path, string kind)
    {
        File.Delete(path);
        switch (kind)
        {
            case "pipe": Assert.Equal(0, mkfifo(path, 0b110_000_000)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
    }

    [Theory]
    [InlineData("quotes.json", "pipe", "a pipe")]
    [InlineData("catalog.json", "pipe", "a pipe")]
    [InlineData("scene.json", "folder", "a folder")]
    [InlineData("songs.json", "device", "a device")]
    [InlineData("popups.json", "pipe", "a pipe")]
    public async Task A_shipped_json_file_that_is_not_a_regular_file_is_one_line_and_status_1_at_once(string file, string kind, string described)
    {
        if (!OperatingSystem.IsLinux()) return;
        var copy = CopyProgramFor(file);
        var data = NewDirectory();
        try
        {
            var spoiled = Path.Combine(copy, "content", file);
            Spoil(spoiled, kind);
            using var p = System.Diagnostics.Process.Start(Program(copy, "--headless", "--frames", "5", "--data-dir", data))!;
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the start blocked");
            Assert.Equal(1, p.ExitCode);
            Assert.Equal($"kaleidoscope: {spoiled} is {described}, not a regular file.", Assert.Single((await err).Trim().Split('\n')));
        }
        finally
        {
            Directory.Delete(copy, true);
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("music/glass_garden.ogg", "pipe")]
    [InlineData("assets/beads/", "pipe")]
    [InlineData("images/colors_ember.png", "device")]
    public async Task A_pipe_or_device_at_a_song_bead_or_picture_is_that_one_broken_and_a_terminate_signal_still_quits(string file, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (file.EndsWith('/')) file += Path.GetFileName(Directory.EnumerateFiles(Path.Combine(ProgramFolder, "content", file)).Order().First());
        var copy = CopyProgramFor(file);
        var data = NewDirectory();
        try
        {
            Spoil(Path.Combine(copy, "content", file), kind);
            using var p = System.Diagnostics.Process.Start(Program(copy, "--headless", "--data-dir", data))!;
            var output = new Output(p);
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(output.WaitFor(Running, TimeSpan.FromSeconds(60)), "the start blocked");
            Thread.Sleep(1500);
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(30_000));
            Assert.Equal(0, p.ExitCode);
            var lines = (await err).Trim().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(lines.Length, lines.Distinct().Count());
        }
        finally
        {
            Directory.Delete(copy, true);
            Directory.Delete(data, true);
        }
    }
}
