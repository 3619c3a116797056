using Engine.Core;
using Engine.Services;
using Engine.Rendering;
using Kaleidoscope.Composition;

namespace Kaleidoscope;

/// <summary>Options that decide how one run is made; the command line fills them, tests set them directly.</summary>
public sealed class AppOptions
{
    public required string DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    public TimeProvider? Clock { get; init; }
    public int? RandomSeed { get; init; }
    public IRenderBackend? Renderer { get; init; }
    public bool LogToConsole { get; init; } = true;
    public bool RethrowComponentExceptions { get; init; }
    /// <summary>
    /// Runs once the game exists, before the default platform services are registered and before the scene
    /// is built: a service set here (a host's audio backend, a test's catalogue) replaces the default one.
    /// </summary>
    public Action<Game>? ConfigureServices { get; init; }

    public static string DefaultDataDirectory() => DefaultDataDirectory(out _);

    /// <summary>
    /// The data directory of the user's data folder. Without a home folder (none set, or one that does not
    /// exist) it is a private folder in the temp folder, and note says so; else note is null.
    /// </summary>
    public static string DefaultDataDirectory(out string? note) =>
        DefaultDataDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            // Stryker disable once Conditional,NullCoalescing,String : the tests run on Linux only, where the user profile folder is HOME itself
            OperatingSystem.IsLinux()
                ? Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            out note);

    /// <summary>The same from the XDG data home and the home folder as given.</summary>
    internal static string DefaultDataDirectory(string? xdg, string? home, out string? note)
    {
        note = null;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kaleidoscope");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home))
            // Stryker disable once Conditional,String : the tests run on Linux only; the other platforms' folder is theirs
            return OperatingSystem.IsLinux() ? Path.Combine(home, ".local", "share", "kaleidoscope") : Path.Combine(home, "kaleidoscope");
        var fallback = PrivateFolder.InTemp("kaleidoscope");
        string why = string.IsNullOrEmpty(home) ? "none is set" : Path.IsPathRooted(home) ? home + " does not exist" : home + " is not a full path";
        note = $"no home folder ({why}); the data directory is {fallback}";
        return fallback;
    }

    public static string DefaultContentDirectory() => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>One run of the app: the game with the kaleidoscope scene loaded, ready for a host to drive.</summary>
public sealed class KaleidoscopeApp : IDisposable
{
    public Game Game { get; }
    public KaleidoscopeSceneRefs Scene { get; }
    public SceneContent Content { get; }

    KaleidoscopeApp(Game game, KaleidoscopeSceneRefs scene, SceneContent content)
    {
        Game = game;
        Scene = scene;
        Content = content;
    }

    public static KaleidoscopeApp Create(AppOptions options)
    {
        var contentDir = options.ContentDirectory ?? AppOptions.DefaultContentDirectory();
        // The first read of each kind of file (the content's JSON, the settings codec) mostly warms up its
        // library: these run beside the game's making, which needs neither.
        var loadingContent = Task.Run(() => SceneContent.Load(contentDir));
        var preparingCodec = Task.Run(Settings.PersistentDataController.SerializerInitialize);
        var game = new Game(new GameOptions
        {
            DataDirectory = options.DataDirectory,
            Clock = options.Clock,
            RandomSeed = options.RandomSeed,
            Renderer = options.Renderer,
            LogToConsole = options.LogToConsole,
            RethrowComponentExceptions = options.RethrowComponentExceptions,
            HookAssemblies = new[] { typeof(KaleidoscopeApp).Assembly },
        });
        game.Application.ContentPath = contentDir;
        game.Application.ProductName = AppIdentity.ProductName;
        game.Application.Identifier = AppIdentity.Identifier;
        SceneContent content;
        try
        {
            options.ConfigureServices?.Invoke(game);
            AppServices.RegisterDefaults(game);
            content = loadingContent.GetAwaiter().GetResult();
            // Stryker disable once Statement : the codec's first use takes the same lock and waits for the same set-up
            preparingCodec.GetAwaiter().GetResult();
        }
        catch
        {
            game.Dispose();
            throw;
        }
        KaleidoscopeSceneRefs? refs = null;
        game.LoadScene(scene => refs = KaleidoscopeScene.Build(scene, content));
        return new KaleidoscopeApp(game, refs!, content);
    }

    /// <summary>
    /// Quit notification (which asks for a settings save), then, within one bounded wait, the settings
    /// store finishes that save and writes any change still unsaved, and other background work ends.
    /// </summary>
    public void Shutdown(TimeSpan? wait = null)
    {
        var limit = wait ?? TimeSpan.FromSeconds(5);
        var deadline = DateTime.UtcNow + limit;
        Game.Quit();
        using (Game.Enter()) Scene.Settings.FlushOnQuit(limit);
        // What the save left of the limit; none left (or less than none) returns at once.
        Game.Workers.WaitIdle(deadline - DateTime.UtcNow);
        Game.RunPosted();
    }

    public void Dispose() => Game.Dispose();
}
