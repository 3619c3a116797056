using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;

namespace Kaleidoscope;

public static class Program
{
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

        var dataDir = Path.GetFullPath(cli.DataDir ?? AppOptions.DefaultDataDirectory());
        try
        {
            return cli.Headless ? RunHeadless(cli, dataDir) : RunWindow(cli, dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"kaleidoscope: {e.Message}");
            return 1;
        }
    }

    static int RunHeadless(CommandLine cli, string dataDir)
    {
        using var app = KaleidoscopeApp.Create(new AppOptions { DataDirectory = dataDir, Renderer = new NullRenderBackend() });
        var host = new HeadlessHost(app.Game);
        using var stop = StopSignals(() => app.Game.Application.Quit());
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

    static int RunWindow(CommandLine cli, string dataDir)
    {
        var windowOptions = new WindowOptions
        {
            Frames = cli.Frames,
            ScreenshotPath = cli.Screenshot,
            FrameStats = Environment.GetEnvironmentVariable("KALEIDOSCOPE_FRAME_STATS") == "1",
        };
        var renderer = new RaylibRenderer();
        // The scene is built while the window and GL start up: neither needs the other until the first frame.
        var creating = Task.Run(() => KaleidoscopeApp.Create(new AppOptions
        {
            DataDirectory = dataDir,
            Renderer = renderer,
            ConfigureServices = game => Engine.Audio.AudioSystem.Install(game, RaylibAudioBackend.OpenOrSilent(game.Log)),
        }));
        RaylibHost.OpenWindow(windowOptions);
        renderer.ContentRoot = AppOptions.DefaultContentDirectory();
        renderer.Prepare();
        using var app = creating.GetAwaiter().GetResult();
        using var host = new RaylibHost(app.Game, windowOptions, renderer);
        using var stop = StopSignals(host.RequestStop);
        app.Game.Application.UrlOpened += SystemBrowser.Open;
        host.Run();
        app.Shutdown();
        app.Game.Services.TryGet<Engine.Audio.AudioSystem>()?.Dispose();
        return 0;
    }

    /// <summary>Ctrl+C and SIGTERM end the loop so the quit notification and the last save still run.</summary>
    static IDisposable StopSignals(Action stop)
    {
        var regs = new List<PosixSignalRegistration>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            regs.Add(PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; stop(); }));
        return new Disposer(() => regs.ForEach(r => r.Dispose()));
    }

    sealed class Disposer(Action a) : IDisposable
    {
        public void Dispose() => a();
    }
}

/// <summary>Hands a link to the desktop's opener; the link is passed as one argument, never through a shell.</summary>
static class SystemBrowser
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto")) return;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
