using Engine.Core;
using Engine.Audio;
using Engine.Platform.Content;
using Kaleidoscope.Music;
using Kaleidoscope.Scenes;
using Kaleidoscope.Settings;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Music;

/// <summary>
/// The real app, headless, with the shipped songs: a catalogue downloading at a chosen rate (from a
/// chosen content folder), every song start recorded, and frames of a chosen length.
/// </summary>
sealed class MusicApp : IDisposable
{
    public TestApp Test { get; }
    public List<int> Started { get; } = new();
    public ContentCatalog Catalog => Test.Game.Services.Get<ContentCatalog>();

    public MusicApp(string? dataDirectory = null, double bytesPerSecond = 0, string? storeDirectory = null, double frameSeconds = 0.1, int seed = 1, int queryLatencyFrames = 0)
    {
        Test = new TestApp(seed: seed, dataDirectory: dataDirectory, services: game => game.Services.Set(new ContentCatalog(game, new ContentCatalogOptions
        {
            ContentDirectory = storeDirectory ?? game.Application.ContentPath,
            CacheDirectory = Path.Combine(game.Application.PersistentDataPath, ContentCatalogOptions.CacheFolderName),
            BytesPerSecond = bytesPerSecond,
            QueryLatencyFrames = queryLatencyFrames,
        })));
        Test.Host.FrameSeconds = frameSeconds;
        Test.Host.SettleWorkers = TimeSpan.FromSeconds(5);
        // Awake has handed the glue's callback to the player; no song can have started yet.
        Music.callback_song_started_set(id =>
        {
            Started.Add(id);
            Manager.music_callback_play(id);
        });
    }

    public Game Game => Test.Game;
    public kaleidoscope_manager Manager => Test.Manager;
    public MusicController Music => Test.App.Scene.Music;
    public PersistentDataController Settings => Test.Settings;
    public AudioSource Source => Music._audio_source!;
    public string? ClipName => Source.Clip?.Name;

    public void RunSeconds(double seconds) => Test.Host.RunFrames((int)Math.Ceiling(seconds / Test.Host.FrameSeconds - 1e-9));

    public bool RunUntil(Func<bool> condition, double maxSeconds) =>
        Test.Host.RunUntil(condition, (int)Math.Ceiling(maxSeconds / Test.Host.FrameSeconds));

    public void RunUntilInitialized() => Assert.True(RunUntil(() => Music.IsInitialized, 5), "the player did not start up");

    public void RunUntilStarted(int count, double maxSeconds = 10) =>
        Assert.True(RunUntil(() => Started.Count >= count, maxSeconds), $"expected {count} song starts, saw [{string.Join(", ", Started)}]");

    /// <summary>A small player of its own in the running app's scene, over the given built-in songs and download keys; its song starts are recorded.</summary>
    public (MusicController music, List<int> started) SmallPlayer(string[] resources, string[] keys,
        bool is_first_random, int first_song, bool is_allow_downloads = false, bool is_player_paused = false)
    {
        var music = Game.Scene.CreateObject("SmallMusic").AddComponent<MusicController>();
        music._audio_source = music.GameObject.AddComponent<AudioSource>();
        music._audioclip_resource = resources;
        music._audioclip_resource_song_name = resources.ToArray();
        music._addressable_songs_names = keys.ToArray();
        music._addressable_songs_reference = keys.Select(k => (AssetReference?)new AssetReference(k)).ToArray();
        var started = new List<int>();
        music.callback_song_started_set(started.Add);
        using var _ = Game.Enter();
        music.init(is_first_random, first_song, is_allow_downloads, is_player_paused);
        return (music, started);
    }

    /// <summary>Like RunUntil, but lets file work on the worker threads finish before each frame, so loads and downloads land on the same frames under any machine load.</summary>
    public bool RunUntilSettled(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Test.Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
            Test.Host.RunFrame();
        }
        return condition();
    }

    /// <summary>A data folder whose saved settings were written by a first run.</summary>
    public static string SeededData(Action<PersistentDataController> seed)
    {
        var dir = TestApp.NewDirectory();
        using (var first = new MusicApp(dir))
        {
            first.RunSeconds(0.2);
            seed(first.Settings);
        }
        return dir;
    }

    /// <summary>A copy of the shipped content whose store files a test may damage.</summary>
    public static string ContentCopy()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        var to = TestApp.NewDirectory();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>A second player in the running app's scene, started with the given start values.</summary>
sealed class ExtraPlayer
{
    public MusicController Music { get; }
    public List<int> Started { get; } = new();
    public AudioSource Source => Music._audio_source!;

    public ExtraPlayer(MusicApp app, bool is_first_random, int first_song, bool is_allow_downloads, bool is_player_paused)
    {
        Music = app.Game.Scene.CreateObject("ExtraMusic").AddComponent<MusicController>();
        Kaleidoscope.Composition.MusicBuilder.Build(Music, app.Game.Application.ContentPath);
        Music.callback_song_started_set(Started.Add);
        using var _ = app.Game.Enter();
        Music.init(is_first_random, first_song, is_allow_downloads, is_player_paused);
    }
}
