using Engine.Audio;
using Engine.Platform.Content;
using Kaleidoscope.Music;

namespace Kaleidoscope.Tests.Music;

// Random-choice and re-pick cases on small players built inside the running app's scene.
[Collection("app")]
public sealed class MusicPlayerChoiceTests
{
    static (MusicController music, List<int> started) SmallPlayer(MusicApp app, string[] resources, string[] keys,
        bool is_first_random, int first_song, bool is_allow_downloads = false)
    {
        var music = app.Game.Scene.CreateObject("SmallMusic").AddComponent<MusicController>();
        music._audio_source = music.GameObject.AddComponent<AudioSource>();
        music._audioclip_resource = resources;
        music._audioclip_resource_song_name = resources.Select(r => r).ToArray();
        music._addressable_songs_names = keys.Select(k => k).ToArray();
        music._addressable_songs_reference = keys.Select(k => (AssetReference?)new AssetReference(k)).ToArray();
        var started = new List<int>();
        music.callback_song_started_set(started.Add);
        using var _ = app.Game.Enter();
        music.init(is_first_random, first_song, is_allow_downloads, false);
        return (music, started);
    }

    /// <summary>Like RunUntil, but lets file work on the worker threads finish before each frame, so loads and downloads land on the same frames under any machine load.</summary>
    static bool RunUntilSettled(MusicApp app, Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / app.Test.Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            app.Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
            app.Test.Host.RunFrame();
        }
        return condition();
    }

    [Fact]
    public void With_one_playable_song_the_random_choice_picks_it_again()
    {
        using var app = new MusicApp(frameSeconds: 0.25);
        app.RunUntilInitialized();
        var (music, started) = SmallPlayer(app, new[] { "music/glass_garden" }, Array.Empty<string>(), true, 0);
        Assert.True(app.RunUntil(() => started.Count >= 2, 240), string.Join(",", started));
        Assert.Equal(new[] { 0, 0 }, started.Take(2));
        Assert.Equal(-1, music.LastPlayingInternalIndex);
    }

    [Fact]
    public void The_first_random_choice_leaves_out_downloadable_song_0()
    {
        using var app = new MusicApp(bytesPerSecond: 0);
        app.RunUntilInitialized();
        // Fetch downloadable song 0 so that it is present for the small players.
        var (fetcher, _) = SmallPlayer(app, Array.Empty<string>(), new[] { "music/mirror_lake" }, false, 0, is_allow_downloads: true);
        Assert.True(RunUntilSettled(app, () => fetcher.SongsCanPlayList.Contains(0), 10));

        for (int n = 0; n < 6; n++)
        {
            var (music, started) = SmallPlayer(app, new[] { "music/glass_garden" }, new[] { "music/mirror_lake" }, true, 0);
            Assert.True(RunUntilSettled(app, () => started.Count == 1, 5));
            Assert.Equal(new[] { -1, 0 }, music.SongsCanPlayList);
            Assert.Equal(0, started[0]); // the built-in song, never downloadable song 0 (external 1)
        }
    }

    [Fact]
    public void A_pick_while_paused_of_the_paused_downloadable_song_plays_it_from_its_start_and_keeps_its_asset()
    {
        using var app = new MusicApp(bytesPerSecond: 0, frameSeconds: 0.05);
        app.RunUntilInitialized();
        var (music, started) = SmallPlayer(app, new[] { "music/glass_garden" }, new[] { "music/mirror_lake" }, false, 0, is_allow_downloads: true);
        Assert.True(RunUntilSettled(app, () => music.SongsCanPlayList.Contains(0), 10));
        Assert.True(RunUntilSettled(app, () => started.Count == 1, 5));
        music.external_song_play(false, 1);
        Assert.True(RunUntilSettled(app, () => started.Count == 2, 2.5));
        var reference = music._addressable_songs_reference[0]!;
        var asset = reference.Asset;
        Assert.NotNull(asset);
        app.RunSeconds(3);

        music.mute(true);
        Assert.True(app.RunUntil(() => !music.IsPlayerLoopRunning, 2.5));
        var source = music._audio_source!;
        Assert.False(source.IsPlaying);
        Assert.True(source.Time > 2.5f);

        music.external_song_play(false, 1);
        Assert.Equal(new[] { 0, 1, 1 }, started);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.01f);
        Assert.Same(asset, reference.Asset);
        Assert.Same(asset, source.Clip);
    }
}
