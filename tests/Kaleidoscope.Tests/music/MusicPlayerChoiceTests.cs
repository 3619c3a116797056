
/*
 * Checks which song a player picks when little is playable, and what a pick does to a paused
 * downloadable song. Each test starts an app, waits for its start-up, then builds small players in
 * it; SmallPlayer hands back the player and the growing list of external ids it has started. With
 * one built-in song, external 0 is internal -1 and external 1 is downloadable song 0. Waits are
 * bounded in seconds, so a missing event fails an assertion instead of hanging.
 */
namespace Kaleidoscope.Tests.Music;

// Random-choice and re-pick cases on small players built inside the running app's scene.
[Collection("app")]
public sealed class MusicPlayerChoiceTests
{
    [Fact]
    public void With_one_playable_song_the_random_choice_picks_it_again()
    {
        using var app = new MusicApp(frameSeconds: 0.25);
        app.RunUntilInitialized();
        var (music, started) = app.SmallPlayer(new[] { "music/glass_garden" }, Array.Empty<string>(), true, 0);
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
        var (fetcher, fetched) = app.SmallPlayer(Array.Empty<string>(), new[] { "music/mirror_lake" }, false, 0, is_allow_downloads: true);
        Assert.True(app.RunUntilSettled(() => fetcher.SongsCanPlayList.Contains(0), 10));
        // With nothing playable at first, the fetcher plays its song once it is in.
        Assert.True(app.RunUntilSettled(() => fetched.Count == 1, 2.5));
        Assert.Equal(0, fetched[0]);

        // The choice is random, so one correct start could be luck; six fresh players make a
        // wrongly included song 0 likely to show.
        for (int n = 0; n < 6; n++)
        {
            var (music, started) = app.SmallPlayer(new[] { "music/glass_garden" }, new[] { "music/mirror_lake" }, true, 0);
            Assert.True(app.RunUntilSettled(() => started.Count == 1, 5));
            Assert.Equal(new[] { -1, 0 }, music.SongsCanPlayList);
            Assert.Equal(0, started[0]); // the built-in song, never downloadable song 0 (external 1)
        }
    }

    [Fact]
    public void A_pick_while_paused_of_the_paused_downloadable_song_plays_it_from_its_start_and_keeps_its_asset()
    {
        using var app = new MusicApp(bytesPerSecond: 0, frameSeconds: 0.05);
        app.RunUntilInitialized();
        var (music, started) = app.SmallPlayer(new[] { "music/glass_garden" }, new[] { "music/mirror_lake" }, false, 0, is_allow_downloads: true);
        Assert.True(app.RunUntilSettled(() => music.SongsCanPlayList.Contains(0), 10));
        Assert.True(app.RunUntilSettled(() => started.Count == 1, 5));
        music.external_song_play(false, 1);
        Assert.True(app.RunUntilSettled(() => started.Count == 2, 2.5));
        var reference = music._addressable_songs_reference[0]!;
        var asset = reference.Asset;
        Assert.NotNull(asset);
        app.RunSeconds(3);

        music.mute(true);
        Assert.True(app.RunUntil(() => !music.IsPlayerLoopRunning, 2.5));
        var source = music._audio_source!;
        Assert.False(source.IsPlaying);
        // The song must be well past its beginning here, otherwise the near-zero position checked
        // after the pick would not prove a restart.
        Assert.True(source.Time > 2.5f);

        music.external_song_play(false, 1);
        // No frame runs between the pick and these checks: with the loop stopped and the asset
        // still held, the song restarts within the call itself.
        Assert.Equal(new[] { 0, 1, 1 }, started);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.01f);
        Assert.Same(asset, reference.Asset);
        Assert.Same(asset, source.Clip);

        // Paused again, a pick of the built-in song gives the downloadable song's asset back.
        music.mute(true);
        Assert.True(app.RunUntil(() => !music.IsPlayerLoopRunning, 2.5));
        music.external_song_play(false, 0);
        Assert.True(app.RunUntilSettled(() => started.Count == 4, 0.5));
        Assert.Equal("music/glass_garden", source.Clip?.Name);
        Assert.Null(reference.Asset);
    }
}
