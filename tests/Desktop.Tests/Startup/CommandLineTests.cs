using Engine.Raylib;
using Kaleidoscope.Desktop;

namespace Desktop.Tests.Startup;

public class CommandLineTests
{
    static string NewDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    // The parsed line as plain fields, so each row is a test of its own (the record does not serialise).
    public static TheoryData<string[], string?, bool, int?, string?, bool> GoodLines => new()
    {
        { new[] { "--data-dir", "/tmp/x", "--headless", "--frames", "12", "--screenshot", "a.png" }, "/tmp/x", true, 12, "a.png", false },
        { Array.Empty<string>(), null, false, null, null, false },
        { new[] { "--frames", "1" }, null, false, 1, null, false },
        { new[] { "--help" }, null, false, null, null, true },
        { new[] { "-h", "--data-dir", "d" }, "d", false, null, null, true },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Options_scripts_rely_on_are_parsed(string[] args, string? dataDir, bool headless, int? frames, string? screenshot, bool help) =>
        Assert.Equal(new CommandLine(dataDir, headless, frames, screenshot, help), CommandLine.Parse(args));

    [Theory]
    [InlineData("--frames needs a value.", "--frames")]
    [InlineData("--frames takes a whole number of at least 1, not '0'.", "--frames", "0")]
    [InlineData("--frames takes a whole number of at least 1, not 'ten'.", "--frames", "ten")]
    [InlineData("Unknown option '--bogus'.", "--bogus")]
    [InlineData("Unknown option ''.", "")]
    [InlineData("--data-dir needs a value.", "--data-dir")]
    [InlineData("--data-dir needs a value, not an empty one.", "--data-dir", "")]
    [InlineData("--data-dir needs a value, not an empty one.", "--data-dir", "  ")]
    [InlineData("--screenshot needs a value, not an empty one.", "--screenshot", "")]
    [InlineData("--screenshot needs a value, not an empty one.", "--screenshot", "\t")]
    [InlineData("--frames needs a value, not an empty one.", "--frames", "")]
    [InlineData("--frames needs a value, not an empty one.", "--frames", " ")]
    public void Bad_options_are_argument_errors_that_say_what_is_wrong(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => CommandLine.Parse(args)).Message);

    /// <summary>The program's exit status, its standard output and its standard error for a command line.</summary>
    static (int status, string output, string error) Run(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        using var end = p.EndedAfter();
        var output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, output.GetAwaiter().GetResult(), error);
    }

    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--screenshot", "")]
    [InlineData("--frames", "")]
    public void An_empty_option_value_is_one_line_then_the_usage_and_status_2(string option, string value)
    {
        var (status, output, error) = Run("--headless", option, value);
        Assert.Equal(2, status);
        Assert.Equal($"kaleidoscope: {option} needs a value, not an empty one.\n{CommandLine.Usage}\n", error);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_starts_nothing(string option)
    {
        // No display and no data folder are needed to ask for help.
        var (status, output, error) = Run(option, "--data-dir", "/proc/no-such-folder");
        Assert.Equal((0, $"{CommandLine.Usage}\n", ""), (status, output, error));
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_is_refused_after_the_run_with_status_4()
    {
        var dir = NewDirectory();
        var (status, _, error) = Run("--headless", "--frames", "2", "--data-dir", dir, "--screenshot", Path.Combine(dir, "shot.png"));
        Assert.Equal(4, status);
        Assert.Equal("kaleidoscope: --screenshot needs a window; nothing is drawn with --headless", error.Trim());
        Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
        Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
    }

    // The socket folder holds X7 only: display 7 answers, display 8 does not.
    [Theory]
    [InlineData(null, null, "no display found (DISPLAY is not set); run with --headless or start an X server")]
    [InlineData("", null, "no display found (DISPLAY is not set); run with --headless or start an X server")]
    [InlineData(":8", null, "no X server answers on display :8; run with --headless or start one")]
    [InlineData("unix:8", null, "no X server answers on display unix:8; run with --headless or start one")]
    [InlineData(":8.0", null, "no X server answers on display :8.0; run with --headless or start one")]
    [InlineData(":7", null, "")]
    [InlineData("unix:7", null, "")]
    [InlineData(":7.1", null, "")]
    [InlineData(null, "wayland-0", "")]
    [InlineData(":8", "wayland-0", "")]
    [InlineData("remote.example:8", null, "")]
    [InlineData("127.0.0.1:8.0", null, "")]
    [InlineData("no-colon", null, "")]
    public void Display_is_checked_before_a_window_is_made(string? display, string? wayland, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var sockets = NewDirectory();
        try
        {
            File.WriteAllText(Path.Combine(sockets, "X7"), "");
            Assert.Equal((reason.Length == 0, reason), (DisplayCheck.HasDisplay(display, wayland, out var said, sockets), said));
        }
        finally { Directory.Delete(sockets, true); }
    }

    [Fact]
    public async Task Without_a_display_the_app_says_so_in_one_line_and_exits()
    {
        if (!OperatingSystem.IsLinux()) return;
        var exe = typeof(CommandLine).Assembly.Location;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        using var end = p.EndedAfter();
        var error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        string err = await error;
        Assert.Equal(3, p.ExitCode);
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("--headless", err);
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_cleanly_and_writes_its_log()
    {
        var dir = NewDirectory();
        var exe = typeof(CommandLine).Assembly.Location;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { exe, "--headless", "--frames", "30", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        using var end = p.EndedAfter();
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
    }
}

public class LinkLogTests
{
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=a.b&hl=en", "https://play.example.com")]
    [InlineData("mailto:support@example.org?subject=App%201.0&body=%3Ctable%3E...", "mailto:example.org")]
    [InlineData("http://example.net:8080/path#frag", "http://example.net")]
    public void A_link_is_logged_by_its_scheme_and_host_only(string url, string logged)
    {
        Assert.Equal(logged, SystemBrowser.Describe(new Uri(url)));
    }

    [Theory]
    [InlineData("file:///etc/passwd", "Link not opened: file://")]
    [InlineData("not a link", "Link not opened: not a link")]
    public void A_refused_link_is_logged_and_not_opened(string url, string line)
    {
        using var log = new Engine.Services.Log { ToConsole = false };
        SystemBrowser.Open(url, log);
        Assert.Equal(new[] { line }, log.Lines.Select(l => l.Text));
    }
}

public class OnOffSettingTests
{
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("0", false, false)]
    [InlineData("1", true, false)]
    [InlineData(" 1 ", true, false)]
    [InlineData("yes", false, true)]
    [InlineData("true", false, true)]
    [InlineData("2", false, true)]
    public void Only_1_turns_a_setting_on_and_anything_but_0_or_nothing_is_said(string? value, bool on, bool said)
    {
        Assert.Equal(on, OnOffSetting.Parse("KALEIDOSCOPE_FRAME_STATS", value, out var problem));
        Assert.Equal(said, problem != null);
        if (said) Assert.Equal($"KALEIDOSCOPE_FRAME_STATS: '{value}' is not 1 (on) or 0 (off); it stays off.", problem);
    }

    [Fact]
    public void A_long_value_is_said_cut_short()
    {
        OnOffSetting.Parse("KALEIDOSCOPE_SAVE_PICTURES", new string('y', 100_000), out var problem);
        Assert.True(problem!.Length < 300);
    }
}

public class StopSignalTests
{
    static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(200);
    static System.Runtime.InteropServices.PosixSignalContext Signal(System.Runtime.InteropServices.PosixSignal s = System.Runtime.InteropServices.PosixSignal.SIGTERM) => new(s);

    [Theory]
    [InlineData(System.Runtime.InteropServices.PosixSignal.SIGTERM, 143)]
    [InlineData(System.Runtime.InteropServices.PosixSignal.SIGINT, 130)]
    [InlineData(System.Runtime.InteropServices.PosixSignal.SIGHUP, 129)]
    public void A_signal_during_a_start_up_that_never_ends_ends_the_process_after_the_grace_saying_so(System.Runtime.InteropServices.PosixSignal signal, int status)
    {
        using var exited = new System.Threading.ManualResetEventSlim();
        int seen = 0;
        bool background = false;
        var error = new StringWriter();
        using var stop = new Program.StopSignals(Grace, s => { seen = s; background = Thread.CurrentThread.IsBackground; exited.Set(); }, error, register: false);
        var ctx = Signal(signal);
        stop.Handle(ctx);
        Assert.True(ctx.Cancel); // the first signal is honoured by the app, not by the default action
        Assert.True(exited.Wait(TimeSpan.FromSeconds(20)), "the start-up stop never came");
        Assert.Equal(status, seen);
        Assert.Equal("kaleidoscope: stopped by a signal while starting; nothing was saved" + Environment.NewLine, error.ToString());
        // The waiting thread never holds the process open by itself.
        Assert.True(background);
    }

    [Fact]
    public void A_signal_during_a_start_up_that_ends_in_time_quits_the_app_and_does_not_end_the_process()
    {
        using var exited = new System.Threading.ManualResetEventSlim();
        var error = new StringWriter();
        using var stop = new Program.StopSignals(Grace, _ => exited.Set(), error, register: false);
        stop.Handle(Signal());
        bool quit = false;
        stop.Then(() => quit = true);
        Assert.True(quit);
        Assert.False(exited.Wait(Grace * 5));
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void Once_running_a_signal_quits_the_app_and_a_second_one_is_left_to_end_the_process()
    {
        int quits = 0;
        using var stop = new Program.StopSignals(Grace, _ => { }, new StringWriter(), register: false);
        stop.Then(() => quits++);
        var first = Signal();
        stop.Handle(first);
        Assert.Equal((1, true), (quits, first.Cancel));
        var second = Signal(System.Runtime.InteropServices.PosixSignal.SIGINT);
        stop.Handle(second);
        Assert.Equal((1, false), (quits, second.Cancel));
    }
}
