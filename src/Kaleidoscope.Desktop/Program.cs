using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;
using Kaleidoscope.Composition;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Desktop;

public static class Program
{
    // Stryker disable all : the program's own process runs it (the tests start the program), where no mutant is active; the start-up tests check what it prints and returns
    public static int Main(string[] args)
    {
        CommandLine cli;
        try { cli = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"kaleidoscope: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cli.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!cli.Headless && !DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine($"kaleidoscope: {reason}");
            return 3;
        }

        // Signals count from the start: one that comes while the app is still being made ends it right after.
        using var stop = new StopSignals();
        try
        {
            string? note = null;
            var dataDir = Path.GetFullPath(cli.DataDir ?? AppOptions.DefaultDataDirectory(out note));
            if (note != null) Console.Error.WriteLine($"kaleidoscope: {note}");
            return cli.Headless ? RunHeadless(cli, dataDir, stop) : RunWindow(cli, dataDir, stop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"kaleidoscope: {e.Message}");
            return 1;
        }
    }

    // Stryker restore all

    // Stryker disable all : the program's own process runs it (the tests start the program), where no mutant is active; the start-up tests check what it prints and returns
    static int RunHeadless(CommandLine cli, string dataDir, StopSignals stop)
    {
        using var app = KaleidoscopeApp.Create(new AppOptions { DataDirectory = dataDir, Renderer = new NullRenderBackend() });
        var host = new HeadlessHost(app.Game);
        stop.Then(() => app.Game.Application.Quit());
        long frames = 0;
        while (!app.Game.Application.QuitRequested && (cli.Frames is not int max || frames < max))
        {
            host.RunFrame();
            frames++;
        }
        if (cli.Screenshot != null)
            Console.Error.WriteLine("kaleidoscope: --screenshot needs a window; nothing is drawn with --headless");
        app.Shutdown();
        return cli.Screenshot != null ? 4 : 0;
    }

    // Stryker restore all

    // Stryker disable all : the program's own process runs it (the tests start the program), where no mutant is active; the start-up tests check what it prints and returns
    static int RunWindow(CommandLine cli, string dataDir, StopSignals stop)
    {
        var windowOptions = new WindowOptions
        {
            Frames = cli.Frames,
            ScreenshotPath = cli.Screenshot,
            Title = AppIdentity.ProductName,
            CanvasSize = ReferenceCanvas.Size,
            FrameStats = OnOffSetting.Read("KALEIDOSCOPE_FRAME_STATS"),
        };
        // The window and GL take most of the start-up: this thread opens them at once, while workers make the
        // renderer, draw the glyph atlases, read the content and build the scene (neither side needs the
        // other until the first frame), then decode the pictures the first frame shows.
        // The sound device opens after the first frame; until then songs keep time silently. It opens on
        // this thread, as the window and the device both set the library's process-wide log level and
        // environment while they open.
        RaylibHost.PrepareProcess();
        var audio = new Engine.Audio.DeferredAudioBackend();
        var making = Task.Run(() =>
        {
            var made = new RaylibRenderer
            {
                CanvasSize = windowOptions.CanvasSize,
                SavePictures = OnOffSetting.Read("KALEIDOSCOPE_SAVE_PICTURES"),
                ContentRoot = AppOptions.DefaultContentDirectory(),
            };
            made.BeginRasterisingAtlases(InterfaceStyle.CommonTextSizes, new System.Numerics.Vector2(windowOptions.Width, windowOptions.Height));
            return made;
        });
        var creating = Task.Run(() =>
        {
            var renderer = making.GetAwaiter().GetResult();
            var made = KaleidoscopeApp.Create(new AppOptions
            {
                DataDirectory = dataDir,
                Renderer = renderer,
                ConfigureServices = game => Engine.Audio.AudioSystem.Install(game, audio),
            });
            renderer.PrepareSceneAhead(made.Game.Scene, made.Game.Application.PersistentDataPath);
            return made;
        });
        RaylibHost.OpenWindow(windowOptions);
        var renderer = making.GetAwaiter().GetResult();
        renderer.Prepare(InterfaceStyle.CommonTextSizes);
        using var app = creating.GetAwaiter().GetResult();
        var log = app.Game.Log;
        using var host = new RaylibHost(app.Game, windowOptions, renderer)
        {
            AfterFirstFrame = () => audio.Attach(RaylibAudioBackend.OpenOrSilent(log)),
        };
        stop.Then(host.RequestStop);
        // Xlib ends the process when the display goes away: the last save comes first.
        DisplayLoss.OnLost(() =>
        {
            app.Shutdown(TimeSpan.FromSeconds(3));
            Console.Error.WriteLine("kaleidoscope: the display went away; the settings were saved");
        });
        app.Game.Application.UrlOpened += url => SystemBrowser.Open(url, log);
        host.Run();
        app.Shutdown();
        app.Game.Services.TryGet<Engine.Audio.AudioSystem>()?.Dispose();
        return 0;
    }

    // Stryker restore all

    /// <summary>
    /// Ctrl+C, SIGTERM and SIGHUP (the terminal closed) end the loop so the quit notification and the last
    /// save still run. A second signal while the first is still being honoured ends the process at once.
    /// </summary>
    internal sealed class StopSignals : IDisposable
    {
        readonly List<PosixSignalRegistration> _registrations = new();
        readonly object _lock = new();
        readonly TimeSpan _startUpGrace;
        readonly Action<int> _exit;
        readonly TextWriter _error;
        const string StopThreadName = "start-up stop";
        Action? _stop;
        bool _requested;

        // Stryker disable all : the program's own process runs it (the tests start the program), where no mutant is active; the start-up tests check what it prints and returns
        public StopSignals() : this(TimeSpan.FromSeconds(10), Environment.Exit, Console.Error, register: true) { }
        // Stryker restore all

        /// <summary>Tests hand in a short grace, an exit that only records the status and a writer of their own, and register no signals.</summary>
        internal StopSignals(TimeSpan startUpGrace, Action<int> exit, TextWriter error, bool register)
        {
            _startUpGrace = startUpGrace;
            _exit = exit;
            _error = error;
            // Stryker disable once all : only the program's own instance registers, in the program's process where no mutant is active
            if (!register) return;
            // Stryker disable once all : only the program's own instance registers, in the program's process where no mutant is active
            foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
                _registrations.Add(PosixSignalRegistration.Create(sig, Handle));
        }

        internal void Handle(PosixSignalContext ctx)
        {
            Action? stop;
            lock (_lock)
            {
                if (_requested) return; // not cancelled: the signal's own action ends the process
                _requested = true;
                stop = _stop;
            }
            ctx.Cancel = true;
            if (stop != null) stop();
            else EndIfStartUpHangs(ctx.Signal);
        }

        /// <summary>
        /// A signal during start-up is honoured once the app is made; should a step never end (a file that
        /// blocks, a device that hangs), the process ends after a grace time all the same.
        /// </summary>
        void EndIfStartUpHangs(PosixSignal signal)
        {
            new Thread(() =>
            {
                Thread.Sleep(_startUpGrace);
                lock (_lock) if (_stop != null) return;
                _error.WriteLine("kaleidoscope: stopped by a signal while starting; nothing was saved");
                _exit(128 + (signal switch { PosixSignal.SIGINT => 2, PosixSignal.SIGHUP => 1, _ => 15 }));
            }) { IsBackground = true, Name = StopThreadName }.Start();
        }

        /// <summary>What a signal does from now on; a signal that already came does it at once.</summary>
        public void Then(Action stop)
        {
            bool already;
            lock (_lock)
            {
                _stop = stop;
                already = _requested;
            }
            if (already) stop();
        }

        public void Dispose() => _registrations.ForEach(r => r.Dispose());
    }
}

/// <summary>A setting that is on only when set to 1; anything else but 0 or nothing is said once, cut short, and leaves it off.</summary>
static class OnOffSetting
{
    // Stryker disable once all : the program's own process runs it (the tests start the program), where no mutant is active; the start-up tests check what it prints and returns
    public static bool Read(string name) => Parse(name, Environment.GetEnvironmentVariable(name), out var problem) || Say(problem);

    // Stryker disable all : the program's own process runs it (the tests start the program), where no mutant is active; the start-up tests check what it prints and returns
    static bool Say(string? problem)
    {
        if (problem != null) Console.Error.WriteLine($"kaleidoscope: {problem}");
        return false;
    }
    // Stryker restore all

    internal static bool Parse(string name, string? value, out string? problem)
    {
        problem = null;
        switch (value?.Trim())
        {
            case null or "" or "0": return false;
            case "1": return true;
            default:
                problem = $"{name}: '{Engine.Services.FaultDirectives.Shown(value)}' is not 1 (on) or 0 (off); it stays off.";
                return false;
        }
    }
}

/// <summary>Hands a link to the desktop's opener; the link is passed as one argument, never through a shell.</summary>
static class SystemBrowser
{
    public static void Open(string url, Engine.Services.Log log) => Open(url, log, System.Diagnostics.Process.Start);

    /// <summary>Tests hand in a start that records the command instead of running it.</summary>
    internal static void Open(string url, Engine.Services.Log log, Func<System.Diagnostics.ProcessStartInfo, System.Diagnostics.Process?> start)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || StartInfo(url) is not { } psi)
        {
            log.Info($"Link not opened: {(uri == null ? "not a link" : Describe(uri))}");
            return;
        }
        // Scheme and host only: a mail link's subject and body carry device details.
        log.Info($"Opening link: {Describe(uri)}");
        try
        {
            start(psi)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e) { log.Error($"Could not open link {Describe(uri)}: {e.Message}"); }
    }

    /// <summary>The opener's command for a web or mail link; none for any other kind of link.</summary>
    internal static System.Diagnostics.ProcessStartInfo? StartInfo(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto")) return null;
        // Stryker disable once Initializer : false is the default already; set to say so, as a shell would split the link
        var psi = new System.Diagnostics.ProcessStartInfo(Opener()) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    static string Opener()
    {
        // Stryker disable once all : the tests run on Linux only; the other platforms' openers are theirs
        if (OperatingSystem.IsWindows()) return "explorer";
        // Stryker disable once all : the tests run on Linux only; the other platforms' openers are theirs
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    /// <summary>What a log line shows of a link: its scheme and host.</summary>
    internal static string Describe(Uri uri) => uri.Scheme == "mailto" ? $"mailto:{uri.Host}" : $"{uri.Scheme}://{uri.Host}";
}
