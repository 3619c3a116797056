using Engine.Core;
using Engine.Timing;
using Engine.Hosting;

namespace Kaleidoscope.Tests.TestSupport;

/// <summary>The real app, headless, on a temporary data directory with a fixed seed and a manual wall clock.</summary>
public sealed class TestApp : IDisposable
{
    public KaleidoscopeApp App { get; }
    public HeadlessHost Host { get; }
    public ManualClock Clock { get; }
    public string DataDirectory { get; }
    readonly bool _ownsDirectory;

    public TestApp(int seed = 1, string? dataDirectory = null, Action<Game>? services = null, DateTimeOffset? start = null, TimeZoneInfo? zone = null,
        string? contentDirectory = null)
    {
        _ownsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? NewDirectory();
        Clock = new ManualClock(start ?? new DateTimeOffset(2026, 3, 5, 14, 7, 9, TimeSpan.Zero), zone);
        App = Create(new AppOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = contentDirectory,
            Clock = Clock,
            RandomSeed = seed,
            LogToConsole = false,
            RethrowComponentExceptions = true,
            ConfigureServices = services,
        });
        Host = new HeadlessHost(App.Game);
    }

    /// <summary>Makes an app as a fresh process would: the state the app keeps for the process starts anew.</summary>
    public static KaleidoscopeApp Create(AppOptions options)
    {
        ResetProcessStatics();
        return KaleidoscopeApp.Create(options);
    }

    /// <summary>
    /// The app keeps some state for the whole process on purpose (the settings defaults the scene writes,
    /// the store type, the window size to go back to); many apps run in this one, so each starts here.
    /// </summary>
    public static void ResetProcessStatics()
    {
        Kaleidoscope.Settings.PersistentDataController.ResetStatics();
        Kaleidoscope.Shared.platforms_and_stores.ResetStatics();
        Kaleidoscope.UI.ui_controller.ResetStatics();
    }

    public static string NewDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A content folder like the shipped one whose JSON files are copies (so one can be changed) and whose folders are links.</summary>
    public static string CopyOfContent()
    {
        var source = AppOptions.DefaultContentDirectory();
        var copy = NewDirectory();
        foreach (var file in Directory.EnumerateFiles(source)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(source)) Directory.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(folder)), folder);
        return copy;
    }

    public Game Game => App.Game;
    public Kaleidoscope.Scenes.kaleidoscope_manager Manager => App.Scene.Manager;
    public Kaleidoscope.Settings.PersistentDataController Settings => App.Scene.Settings;
    public Kaleidoscope.UI.ui_controller Ui => App.Scene.Interface;

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        try { App.Shutdown(TimeSpan.FromSeconds(5)); } catch (ObjectDisposedException) { }
        App.Dispose();
        if (_ownsDirectory)
            try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
