
namespace Kaleidoscope.Tests.Music;

// Song after song: the random choice with two songs, and the song that follows a mute and unmute.
[Collection("app")]
public sealed class MusicPlayerSequenceTests
{
    // With two playable songs the random choice leaves out the one that played last, so they alternate.
    [Fact]
    public void With_two_playable_songs_random_requests_alternate_between_them()
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        app.RunUntilInitialized();
        // External 0 is resource 1 (Lantern Drift), external 1 resource 0 (Glass Garden).
        var (music, started) = app.SmallPlayer(new[] { "music/glass_garden", "music/lantern_drift" }, Array.Empty<string>(), false, 0);
        Assert.True(app.RunUntilSettled(() => started.Count == 1, 5));
        for (int n = 2; n <= 7; n++)
        {
            music.external_song_play(true, 0);
            Assert.True(app.RunUntilSettled(() => started.Count == n, 2.5), string.Join(",", started));
        }
        Assert.Equal(new[] { 0, 1, 0, 1, 0, 1, 0 }, started);
    }

    // The resumed song plays on at its volume, and when it ends the player chooses the next one as usual.
    [Fact]
    public void After_a_mute_and_unmute_the_resumed_song_ends_and_the_next_one_follows()
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        app.Music.FirstSongTailSeconds = 8;
        app.RunUntilStarted(1);
        app.RunSeconds(1);
        app.Manager.ui_callback_mute();
        Assert.True(app.RunUntil(() => !app.Source.IsPlaying, 2.5));
        app.Manager.ui_callback_mute();
        Assert.True(app.RunUntil(() => app.Source.IsPlaying, 2.5));
        Assert.Equal(1f, app.Source.Volume);
        Assert.Equal(new[] { 0 }, app.Started);
        app.RunUntilStarted(2, maxSeconds: 12);
        Assert.NotEqual(app.Started[0], app.Started[1]);
        Assert.True(app.Source.IsPlaying);
    }

    // A request that a download releases keeps the random flag. After a fallback that could not load, the flag is
    // set, so the released song is served at random; with two playable songs the random choice leaves out song 0,
    // the last song's id before any has played. Here that leaves only the broken built-in song.
    [Fact]
    public void After_a_fallback_that_cannot_load_the_song_a_download_releases_is_served_at_random()
    {
        using var app = new MusicApp(bytesPerSecond: 0, frameSeconds: 0.05);
        app.RunUntilInitialized();
        var (music, started) = app.SmallPlayer(new[] { "music/no_such_song" }, new[] { "music/mirror_lake" }, false, 1, is_allow_downloads: true);
        Assert.True(app.RunUntilSettled(() => music.SongsCanPlayList.Contains(0), 10));
        Assert.False(music.PlaySongWhenDownloaded);       // the download released the pick
        app.RunUntilSettled(() => started.Count > 0, 6);
        Assert.Empty(started);
    }

    // A built-in song is loaded once: picked again, it plays from the clip it had, read from its file no more.
    [Fact]
    public void A_built_in_song_picked_again_while_paused_plays_the_clip_it_loaded_before()
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        app.RunUntilInitialized();
        var (music, started) = app.SmallPlayer(new[] { "music/glass_garden" }, Array.Empty<string>(), false, 0);
        Assert.True(app.RunUntilSettled(() => started.Count == 1, 5));
        var source = music._audio_source!;
        var clip = source.Clip;
        music.mute(true);
        Assert.True(app.RunUntilSettled(() => !music.IsPlayerLoopRunning, 2.5));
        music.external_song_play(false, 0);
        Assert.True(app.RunUntilSettled(() => started.Count == 2, 0.5));
        Assert.Same(clip, source.Clip);
        Assert.True(source.IsPlaying);
    }
}
