
namespace Kaleidoscope.Tests.Music;

// Ids just outside the song list, picks before the start-up, downloaded songs and what a song change gives back.
[Collection("app")]
public sealed class MusicPlayerEdgeTests
{
    // Shipped: 4 built-in songs (external 0…3), 4 downloadable ones (external 4…7).
    [Theory]
    [InlineData(-1)]
    [InlineData(-5)]
    [InlineData(8)]
    [InlineData(9)]
    public void An_id_outside_the_song_list_has_no_name(int external)
    {
        using var app = new MusicApp();
        app.RunUntilInitialized();
        Assert.Equal(8, app.Music.external_total_songs_amount);
        Assert.Equal("", app.Music.external_songs_name(external));
    }

    [Fact]
    public void A_pick_before_the_start_up_has_finished_is_ignored_and_the_first_song_is_the_one_asked_for()
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        app.RunUntilInitialized();
        var (music, started) = app.SmallPlayer(new[] { "music/glass_garden", "music/lantern_drift" }, Array.Empty<string>(), false, 0, is_player_paused: true);
        Assert.False(music.IsInitialized);
        music.external_song_play(false, 1);
        Assert.False(music.IsPlayerLoopRunning);
        Assert.True(app.RunUntilSettled(() => music.IsInitialized, 5));
        app.RunUntilSettled(() => false, 3);
        Assert.Empty(started);
        Assert.True(music.is_player_paused);
    }

    // Playing or paused (muted) when the pick comes: the old song never comes back.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pick_of_a_song_that_cannot_load_stops_the_old_song_and_a_random_one_follows(bool paused)
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        app.RunUntilInitialized();
        // External ids: 2 is resource 0, 1 the resource that is no clip, 0 resource 2.
        var (music, started) = app.SmallPlayer(new[] { "music/glass_garden", "music/no_such_song", "music/lantern_drift" }, Array.Empty<string>(), false, 2);
        Assert.True(app.RunUntilSettled(() => started.Count == 1, 5));
        var source = music._audio_source!;
        if (paused)
        {
            music.mute(true);
            Assert.True(app.RunUntilSettled(() => !music.IsPlayerLoopRunning, 2.5));
        }
        float at = source.Time;
        music.external_song_play(false, 1);
        Assert.True(app.RunUntilSettled(() => source.Clip == null, 2.5), "the old song stays after a pick that failed");
        Assert.True(app.RunUntilSettled(() => started.Count == 2, 30), $"the old song is back at {source.Time} s (left at {at} s)");
        Assert.Equal(0, started[1]); // the one other playable song
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);

        // After the failed pick, a pick names its song again: the one playing now, which a random choice leaves out.
        music.external_song_play(false, 0);
        Assert.True(app.RunUntilSettled(() => started.Count == 3, 2.5), string.Join(",", started));
        Assert.Equal(new[] { 2, 0, 0 }, started);
    }

    [Fact]
    public void With_a_catalogue_answering_late_the_start_up_waits_frame_by_frame_and_then_plays_the_first_song()
    {
        // Each size query of the four downloadable songs is answered 20 frames after it is asked, one after another.
        using var app = new MusicApp(frameSeconds: 0.05, queryLatencyFrames: 20);
        app.Test.Host.RunFrames(60);
        Assert.False(app.Music.IsInitialized);
        Assert.Empty(app.Started);
        Assert.True(app.RunUntil(() => app.Music.IsInitialized, 10));
        Assert.InRange(app.Game.Time.FrameCount, 80, 200);
        Assert.Equal(new[] { 0, 1, 2, 3 }, app.Music.SongsNeedToDownloadList);
        app.RunUntilStarted(1, maxSeconds: 5);
        Assert.Equal(new[] { 0 }, app.Started);
    }

    [Fact]
    public void A_downloaded_song_needs_no_download_any_more_and_gives_back_its_asset_when_another_song_follows()
    {
        using var app = new MusicApp(bytesPerSecond: 0, frameSeconds: 0.05);
        app.RunUntilInitialized();
        var (music, started) = app.SmallPlayer(new[] { "music/glass_garden" }, new[] { "music/mirror_lake" }, false, 0, is_allow_downloads: true);
        Assert.True(music.check_if_song_need_to_be_downloaded(1));
        Assert.True(app.RunUntilSettled(() => music.SongsCanPlayList.Contains(0), 10));
        Assert.False(music.check_if_song_need_to_be_downloaded(1));
        Assert.False(music.check_if_song_need_to_be_downloaded(0));

        Assert.True(app.RunUntilSettled(() => started.Count == 1, 5));
        music.external_song_play(false, 1); // downloadable song 0
        Assert.True(app.RunUntilSettled(() => started.Count == 2, 2.5));
        Assert.True(music._audio_source!.IsPlaying);
        Assert.False(music._audio_source.Mute);
        var reference = music._addressable_songs_reference[0]!;
        Assert.NotNull(reference.Asset);
        music.external_song_play(false, 0); // the built-in one again
        Assert.True(app.RunUntilSettled(() => started.Count == 3, 2.5));
        Assert.Equal(new[] { 0, 1, 0 }, started);
        Assert.Null(reference.Asset);
        Assert.Equal("music/glass_garden", music._audio_source!.Clip?.Name);
    }
}
