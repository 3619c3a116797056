/*
 * Runs the whole music player against the shipped songs and checks song choice, polling, muting,
 * volume and downloads. Apart from the test of the tail setting's parser, each test builds its own
 * MusicApp, advances it until a condition holds or a time limit passes, and then compares the
 * external ids in Started with the player's lists and the audio source. Tests that need other
 * start values wait for the app's start-up or its construction and add an ExtraPlayer, which keeps
 * its own Started list and source. The player's loop looks at its state about every 2 seconds,
 * which is why many limits lie just above that.
 */
using Engine.Services;
using Engine.Platform.Content;

namespace Kaleidoscope.Tests.Music;

// Shipped songs: built-in resources 0..3 (Glass Garden, Prism Tide, Slow Mandala, Lantern Drift),
// downloadable songs 0..3 (Mirror Lake, Opal Rain, Velvet Orbit, Crystal Bloom). R = 4.
[Collection("app")]
public sealed class MusicPlayerTests
{
    /// <summary>
    /// Internal id = external id - 4. A negative internal id i stands for resource -i - 1, so
    /// external 0 gives -4 and resource 3, while external 3 gives -1 and resource 0. From external
    /// 4 on, the internal id is the downloadable song's index: external 7 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Lantern Drift", false)]   // external 0 is the last resource
    [InlineData(3, "Glass Garden", false)]    // external R−1 is resource 0
    [InlineData(4, "Mirror Lake", true)]      // external R is downloadable song 0
    [InlineData(7, "Crystal Bloom", true)]
    public void External_ids_list_built_in_songs_in_reverse_then_the_downloadable_ones(int external, string name, bool must_download)
    {
        using var app = new MusicApp();
        app.RunUntilInitialized();
        Assert.Equal(8, app.Music.external_total_songs_amount);
        Assert.Equal(8, app.Manager.songs_amount);
        Assert.Equal(name, app.Music.external_songs_name(external));
        Assert.Equal(must_download, app.Music.check_if_song_need_to_be_downloaded(external));
        Assert.Equal(external - 4, app.Music.external_to_internal_songs_id(external));
    }

    [Fact]
    public void First_start_plays_the_saved_song_0_which_is_the_last_resource_and_records_it()
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        Assert.Equal(new[] { 0 }, app.Started);
        Assert.Equal("music/lantern_drift", app.ClipName);
        Assert.True(app.Source.IsPlaying);
        // The player keeps the internal id (0 - 4 = -4), whereas the manager and the settings
        // checked next hold the external id 0.
        Assert.Equal(-4, app.Music.LastPlayingInternalIndex);
        Assert.Equal(0, app.Manager.CurrentMusic);
        Assert.Equal(0, app.Settings.get_theme_song_index());
        // Built-in songs first in resource order, then the queue holds every downloadable song.
        Assert.Equal(new[] { -1, -2, -3, -4 }, app.Music.SongsCanPlayList);
        Assert.Equal(new[] { 0, 1, 2, 3 }, app.Music.SongsNeedToDownloadList);
    }

    /// <summary>
    /// Coarse frames of 0.25 s keep the many simulated minutes cheap. The limit of 6 * 200 = 1200 s
    /// leaves each song its three minutes at most, plus the poll that notices its end.
    /// </summary>
    [Fact]
    public void When_a_song_ends_another_one_starts_at_random_never_the_same_twice_in_a_row()
    {
        using var app = new MusicApp(frameSeconds: 0.25);
        app.RunUntilStarted(1);
        // Songs last about 2.5 to 3 minutes; a poll every 2 s notices the end.
        app.RunUntilStarted(6, maxSeconds: 6 * 200);
        for (int i = 1; i < app.Started.Count; i++) Assert.NotEqual(app.Started[i - 1], app.Started[i]);
        Assert.All(app.Started, id => Assert.InRange(id, 0, 3));
        // Two songs taking turns would also pass the no-repeat check above, so a third distinct
        // song is needed to show a real choice.
        Assert.True(app.Started.Distinct().Count() >= 3, string.Join(",", app.Started));
        Assert.Equal(app.Started[^1], app.Settings.get_theme_song_index());
    }

    [Fact]
    public void A_song_ending_is_noticed_after_its_length_and_at_most_one_poll_later()
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        app.RunUntilStarted(1);
        double length = app.Source.Clip!.LengthSeconds;
        double start = app.Game.Time.RealTimeDouble;
        app.RunUntilStarted(2, maxSeconds: 240);
        double took = app.Game.Time.RealTimeDouble - start;
        // The lower bound shows the song was not cut short. The upper one adds a full poll of 2 s,
        // for a song that ends just after a poll, and 0.3 s for frames and loading the next clip.
        Assert.InRange(took, length, length + 2.0 + 0.3);
    }

    [Fact]
    public void The_first_song_tail_setting_starts_only_the_first_song_that_long_before_its_end()
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        // Set before any frame has run, because the value is used when the first song starts.
        app.Music.FirstSongTailSeconds = 4;
        app.RunUntilStarted(1);
        double length = app.Source.Clip!.LengthSeconds;
        Assert.InRange(app.Source.Time, length - 4 - 0.1, length - 4 + 0.1);
        double start = app.Game.Time.RealTimeDouble;
        app.RunUntilStarted(2, maxSeconds: 10);
        // Four seconds of the song remain, and the poll may notice the end up to 2 s late, so the
        // second song is due between 3.9 and 6.3 s after the first.
        Assert.InRange(app.Game.Time.RealTimeDouble - start, 4 - 0.1, 4 + 2.0 + 0.3);
        Assert.InRange(app.Source.Time, 0, 0.5); // the next song plays from its start
    }

    [Fact]
    public void A_first_song_tail_longer_than_the_song_plays_it_from_its_start_and_says_so_once()
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        app.Music.FirstSongTailSeconds = 100_000;
        app.RunUntilStarted(1);
        Assert.InRange(app.Source.Time, 0, 0.5);
        app.RunUntilStarted(2, maxSeconds: 240);
        // Read after the second song has started, so a message repeated for every song would be
        // counted too.
        var said = app.Game.Log.Lines.Where(l => l.Text.StartsWith("KALEIDOSCOPE_FIRST_SONG_TAIL", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Contains("is longer than the first song", said[0].Text);
        Assert.EndsWith("; it plays from its start.", said[0].Text);
    }

    /// <summary>
    /// A missing or empty value turns the tail off silently, and blanks around a number are
    /// accepted. Zero, negative numbers, words and NaN also give 0 seconds, but log an error that
    /// quotes the value as it was written.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, false)]
    [InlineData("", 0f, false)]
    [InlineData("6", 6f, false)]
    [InlineData(" 2.5 ", 2.5f, false)]
    [InlineData("0", 0f, true)]
    [InlineData("-3", 0f, true)]
    [InlineData("soon", 0f, true)]
    [InlineData("NaN", 0f, true)]
    public void The_first_song_tail_setting_takes_positive_seconds_and_logs_anything_else(string? value, float seconds, bool logged)
    {
        using var log = new Log { ToConsole = false };
        Assert.Equal(seconds, Kaleidoscope.Composition.MusicBuilder.FirstSongTail(value, log));
        Assert.Equal(logged, log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("KALEIDOSCOPE_FIRST_SONG_TAIL") && l.Text.Contains($"'{value}'")));
    }

    [Fact]
    public void A_pick_while_playing_is_served_at_the_next_poll_and_reported_with_its_external_id()
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        app.Manager.ui_callback_music(2);
        // The limit is one poll of 2 s plus time to load the clip, far less than the rest of the
        // first song, so the second start must come from the pick.
        app.RunUntilStarted(2, maxSeconds: 2.5);
        Assert.Equal(new[] { 0, 2 }, app.Started);
        Assert.Equal("music/prism_tide", app.ClipName); // external 2 is resource 1
        Assert.Equal(2, app.Settings.get_theme_song_index());
        // Picking a built-in song needs no download, so it must not mark the download question as
        // asked.
        Assert.False(app.Settings.get_is_asked_regarding_music_download());
    }

    /// <summary>
    /// The button changes the shown state, the label and the saved pause at once; the sound follows
    /// at the next poll. Pausing ends the player's loop, and unmuting has to bring it back without
    /// a new entry in Started.
    /// </summary>
    [Fact]
    public void Mute_pauses_at_the_next_poll_and_unmute_resumes_the_same_song_where_it_was()
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        app.RunSeconds(3);
        app.Manager.ui_callback_mute();
        Assert.True(app.Manager.MuteStateIsMuted);
        Assert.Equal("Muted", app.Manager.MuteLabel);
        Assert.True(app.Settings.get_music_pause());
        Assert.True(app.RunUntil(() => !app.Source.IsPlaying, 2.2), "the poll should pause the audio");
        Assert.True(app.Source.Mute);
        float at = app.Source.Time;
        app.RunSeconds(10);
        // Exact equality is meant: a paused source must not advance at all during the ten seconds.
        Assert.Equal(at, app.Source.Time);
        Assert.False(app.Music.IsPlayerLoopRunning);

        app.Manager.ui_callback_mute();
        Assert.Equal("Playing", app.Manager.MuteLabel);
        Assert.False(app.Settings.get_music_pause());
        Assert.True(app.RunUntil(() => app.Source.IsPlaying, 2.2));
        Assert.False(app.Source.Mute);
        Assert.InRange(app.Source.Time, at, at + 0.3);
        Assert.Equal(new[] { 0 }, app.Started); // resumed, not restarted
    }

    [Fact]
    public void Mute_and_unmute_within_one_poll_play_on_without_a_break()
    {
        using var app = new MusicApp(frameSeconds: 0.05);
        app.RunUntilStarted(1);
        app.RunSeconds(0.5);
        app.Manager.ui_callback_mute();
        app.RunSeconds(0.5);
        app.Manager.ui_callback_mute();
        bool silent = false;
        // 100 steps of 0.05 s make 5 s, enough for at least two polls, and checking after every
        // step catches even a short gap in the sound.
        for (int i = 0; i < 100; i++)
        {
            app.RunSeconds(0.05);
            silent |= !app.Source.IsPlaying;
        }
        Assert.False(silent);
        Assert.True(app.Music.IsPlayerLoopRunning);
        Assert.Equal(new[] { 0 }, app.Started);
    }

    [Fact]
    public void A_song_that_starts_while_shown_muted_shows_playing_but_keeps_the_saved_pause()
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        app.Manager.ui_callback_mute();
        // Waiting for the loop to end matters: while it still runs, a pick would be left to its
        // next poll instead of starting a new loop.
        Assert.True(app.RunUntil(() => !app.Music.IsPlayerLoopRunning, 2.5));
        // A pick while paused starts a new loop whose song choice runs at once (the clip loads in a few frames).
        app.Manager.ui_callback_music(1);
        // Half a second is shorter than a poll, so this passes only if the new loop chooses its
        // song without waiting first.
        app.RunUntilStarted(2, maxSeconds: 0.5);
        Assert.Equal(new[] { 0, 1 }, app.Started);
        Assert.True(app.Source.IsPlaying);
        Assert.False(app.Source.Mute);              // heard, not only shown: the pause had silenced the source
        Assert.Equal(1f, app.Source.Volume);
        Assert.False(app.Manager.MuteStateIsMuted);
        Assert.Equal("Playing", app.Manager.MuteLabel);
        // Starting a song changes what is shown but does not write the setting, which still holds
        // the value from the mute button.
        Assert.True(app.Settings.get_music_pause());
    }

    [Fact]
    public void Started_paused_nothing_loads_and_an_unmute_starts_a_random_song_a_poll_later()
    {
        using var app = new MusicApp();
        app.RunUntilInitialized();
        var extra = new ExtraPlayer(app, false, 3, false, is_player_paused: true);
        app.RunUntil(() => extra.Music.IsInitialized, 5);
        app.RunSeconds(5);
        Assert.Empty(extra.Started);
        Assert.Null(extra.Source.Clip);

        extra.Music.mute(false);
        // Stops just short of the 2 s poll to show that an unmute does not start a song at once;
        // the next wait then covers the poll itself.
        app.RunSeconds(1.8);
        Assert.Empty(extra.Started);
        Assert.True(app.RunUntil(() => extra.Started.Count == 1, 1));
        // Random among the four built-in songs except downloadable song 0 (never playable here anyway).
        Assert.InRange(extra.Started[0], 0, 3);
    }

    [Fact]
    public void Unmute_before_the_start_up_has_finished_is_ignored()
    {
        using var app = new MusicApp();
        var extra = new ExtraPlayer(app, false, 3, false, is_player_paused: true);
        // No frame has run since the player was built, so its start-up cannot be complete. The
        // call is dropped, not remembered: the player is still paused after the start-up.
        extra.Music.mute(false);
        app.RunUntil(() => extra.Music.IsInitialized, 5);
        app.RunSeconds(5);
        Assert.Empty(extra.Started);
        Assert.True(extra.Music.is_player_paused);
    }

    [Fact]
    public void With_consent_at_start_every_missing_song_is_downloaded_in_order_into_the_cache()
    {
        using var app = new MusicApp(bytesPerSecond: 400_000);
        app.RunUntilInitialized();
        var extra = new ExtraPlayer(app, false, 3, is_allow_downloads: true, is_player_paused: false);
        Assert.True(app.RunUntil(() => extra.Music.IsSongsDownloadingRunning, 2));
        var order = new List<int>();
        Assert.True(app.RunUntil(() =>
        {
            // The condition is evaluated again and again as the app runs, so noting each id when
            // it first appears records the order in which the downloads finished. Negative ids are
            // built-in songs and are skipped.
            foreach (var id in extra.Music.SongsCanPlayList) if (id >= 0 && !order.Contains(id)) order.Add(id);
            return order.Count == 4;
        }, 60));
        Assert.Equal(new[] { 0, 1, 2, 3 }, order);
        // The last song becomes playable slightly before the downloader reports that it has
        // stopped.
        app.RunSeconds(0.3);
        Assert.False(extra.Music.IsSongsDownloadingRunning);
        Assert.Empty(extra.Music.SongsNeedToDownloadList);
        var cache = Path.Combine(app.Test.DataDirectory, ContentCatalogOptions.CacheFolderName, "music");
        Assert.Equal(4, Directory.GetFiles(cache, "*.ogg").Length);

        // Next run: every song is present from the start and nothing is queued.
        var again = new ExtraPlayer(app, false, 3, false, false);
        Assert.True(app.RunUntil(() => again.Music.IsInitialized, 5));
        Assert.Equal(new[] { -1, -2, -3, -4, 0, 1, 2, 3 }, again.Music.SongsCanPlayList);
        Assert.Empty(again.Music.SongsNeedToDownloadList);
    }

    [Fact]
    public void A_picked_missing_song_moves_to_the_front_a_random_song_plays_and_the_pick_follows_its_download()
    {
        // Each download takes several seconds, longer than a poll.
        using var app = new MusicApp(bytesPerSecond: 500_000, frameSeconds: 0.05);
        app.RunUntilInitialized();
        var extra = new ExtraPlayer(app, false, 0, is_allow_downloads: true, is_player_paused: false);
        Assert.True(app.RunUntil(() => extra.Started.Count == 1, 3));
        Assert.Equal(0, extra.Started[0]);
        // Downloadable song 0 is under way; the queue holds 1, 2, 3.
        Assert.Equal(new[] { 1, 2, 3 }, extra.Music.SongsNeedToDownloadList);

        // External 7 is downloadable song 3, the last one in the queue.
        extra.Music.external_song_play(false, 4 + 3);
        Assert.True(app.RunUntil(() => extra.Started.Count == 2, 2.5));
        Assert.InRange(extra.Started[1], 0, 3); // something playable at once
        // Song 3 moves ahead of 1 and 2. Song 0 is absent because a song leaves the queue when its
        // download begins, and the pick does not interrupt that download.
        Assert.Equal(new[] { 3, 1, 2 }, extra.Music.SongsNeedToDownloadList);
        Assert.True(extra.Music.PlaySongWhenDownloaded);
        Assert.Equal(3, extra.Music.PlaySongWhenDownloadedInternalIndex);

        // Song 0's download does not release the request; song 3's does, and the next poll plays it.
        Assert.True(app.RunUntil(() => extra.Music.SongsCanPlayList.Contains(0), 10));
        Assert.True(extra.Music.PlaySongWhenDownloaded);
        Assert.True(app.RunUntil(() => extra.Started.Contains(7), 20), string.Join(",", extra.Started));
        // Song 3 directly after song 0 shows that the reordered queue was followed; Take(6) leaves
        // out whatever has arrived since.
        Assert.Equal(new[] { -1, -2, -3, -4, 0, 3 }, extra.Music.SongsCanPlayList.Take(6));
        Assert.False(extra.Music.PlaySongWhenDownloaded);
        // The value for no request must lie outside the ids in use, since 0 and small negative
        // numbers are real songs.
        Assert.Equal(int.MinValue, extra.Music.PlaySongWhenDownloadedInternalIndex);
        Assert.Equal("music/crystal_bloom", extra.Source.Clip!.Name);
    }

    [Fact]
    public void A_failed_download_goes_to_the_back_and_is_tried_again_later_without_a_message()
    {
        // Works on a private copy of the content, because the test damages a file that other tests
        // read.
        var store = MusicApp.ContentCopy();
        var damaged = Path.Combine(store, "remote", "music", "mirror_lake.ogg");
        var good = File.ReadAllBytes(damaged);
        // Keeps only the first 1000 bytes, so the file exists and can be fetched but is not a
        // complete song.
        File.WriteAllBytes(damaged, good.AsSpan(0, 1000).ToArray());
        try
        {
            // Declared inside the try block so that the app is disposed before the finally block
            // deletes the directory it reads from.
            using var app = new MusicApp(bytesPerSecond: 0, storeDirectory: store);
            app.RunUntilInitialized();
            var extra = new ExtraPlayer(app, false, 0, is_allow_downloads: true, is_player_paused: false);
            Assert.True(app.RunUntil(() => extra.Music.SongsCanPlayList.Count(id => id >= 0) == 3, 10));
            Assert.DoesNotContain(0, extra.Music.SongsCanPlayList);
            Assert.True(extra.Music.IsSongsDownloadingRunning); // keeps retrying song 0
            // A baseline taken while song 0 is still being retried; the comparison at the end
            // shows that neither the later retries nor the final success logged an error.
            int errors = app.Game.Log.Lines.Count(l => l.Level == LogLevel.Error);

            File.WriteAllBytes(damaged, good);
            Assert.True(app.RunUntil(() => extra.Music.SongsCanPlayList.Contains(0), 5));
            app.RunSeconds(0.3);
            Assert.False(extra.Music.IsSongsDownloadingRunning);
            // Songs are listed in the order they became playable, so song 0 comes last although it
            // was first in the queue.
            Assert.Equal(new[] { -1, -2, -3, -4, 1, 2, 3, 0 }, extra.Music.SongsCanPlayList);
            Assert.Equal(errors, app.Game.Log.Lines.Count(l => l.Level == LogLevel.Error));
        }
        finally { Directory.Delete(store, true); }
    }

    [Fact]
    public void Withdrawn_consent_stops_the_downloader_after_the_download_under_way()
    {
        using var app = new MusicApp(bytesPerSecond: 1_000_000, frameSeconds: 0.05);
        app.RunUntilInitialized();
        var extra = new ExtraPlayer(app, false, 0, is_allow_downloads: true, is_player_paused: false);
        Assert.True(app.RunUntil(() => extra.Music.IsSongsDownloadingRunning, 2));
        // Song 0 is under way at this moment. Withdrawing consent lets it finish and become
        // playable, but 1, 2 and 3 stay queued, so consent given again can carry on from there.
        extra.Music.change_is_allow_downloads(false);
        Assert.True(app.RunUntil(() => !extra.Music.IsSongsDownloadingRunning, 5));
        Assert.Equal(new[] { 0 }, extra.Music.SongsCanPlayList.Where(id => id >= 0));
        Assert.Equal(new[] { 1, 2, 3 }, extra.Music.SongsNeedToDownloadList);
        extra.Music.change_is_allow_downloads(true);
        // An empty queue alone is not enough, since the last song has already left it while its
        // download is still running.
        Assert.True(app.RunUntil(() => extra.Music.SongsNeedToDownloadList.Count == 0 && !extra.Music.IsSongsDownloadingRunning, 20));
    }

    [Fact]
    public void Volume_zero_acts_as_mute_and_a_positive_volume_unpauses()
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        app.Music.volume_set(0);
        // The paused flag changes within the call, while the source falls silent only at the next
        // poll, as with the mute button.
        Assert.True(app.Music.is_player_paused);
        Assert.True(app.RunUntil(() => !app.Source.IsPlaying, 2.2));
        app.Music.volume_set(0.5f);
        Assert.False(app.Music.is_player_paused);
        Assert.True(app.RunUntil(() => app.Source.IsPlaying, 2.2));
        // The volume set while paused must reach the source when the song resumes.
        Assert.Equal(0.5f, app.Source.Volume);
        // While playing, a new volume applies at once.
        app.Music.volume_set(0.25f);
        Assert.Equal(0.25f, app.Source.Volume);
        Assert.True(app.Source.IsPlaying);
    }
}
