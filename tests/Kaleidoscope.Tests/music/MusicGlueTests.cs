using Engine.Core;

namespace Kaleidoscope.Tests.Music;

// The scene's music glue: picks that need consent, the consent answer, the timed question, song colours.
[Collection("app")]
public sealed class MusicGlueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_pick_of_a_built_in_song_never_asks(int external)
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        app.Manager.ui_callback_music(external);
        Assert.False(app.Settings.get_is_asked_regarding_music_download());
        Assert.False(app.Manager.IsSongRemembered);
    }

    [Fact]
    public void A_pick_of_a_missing_song_without_consent_asks_and_remembers_the_song_and_no_plays_a_random_one()
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        app.Manager.ui_callback_music(5);
        Assert.True(app.Settings.get_is_asked_regarding_music_download()); // recorded when the window opens
        Assert.True(app.Manager.IsSongRemembered);
        Assert.Equal(5, app.Manager.RememberedSong);
        app.RunSeconds(3);
        Assert.Equal(new[] { 0 }, app.Started); // nothing requested yet

        app.Manager.ui_callback_allow_downloads_closed(false);
        Assert.False(app.Settings.get_allow_music_download());
        Assert.False(app.Music.is_allow_downloads);
        app.RunUntilStarted(2, maxSeconds: 2.5);
        Assert.InRange(app.Started[1], 1, 3); // a random built-in song, not the one that just played
        Assert.True(app.Manager.IsSongRemembered); // kept: only the timed question forgets it
        Assert.Equal(new[] { 0, 1, 2, 3 }, app.Music.SongsNeedToDownloadList);
    }

    [Fact]
    public void A_question_that_waits_for_the_rating_prompt_counts_as_asked_only_when_its_window_opens()
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        var ui = app.Test.Ui;
        var popup = app.Test.App.Scene.InterfaceParts.Popup;
        popup.show(true, "rating_question");
        app.Manager.ui_callback_music(5);
        Assert.True(ui.AllowDownloadsWaiting);
        Assert.False(ui._window_allow_downloads.ActiveSelf);
        // A run that ended now would not have shown the question: it is not recorded.
        Assert.False(app.Settings.get_is_asked_regarding_music_download());

        popup.show(false, "");
        app.RunSeconds(0.2);
        Assert.True(ui._window_allow_downloads.ActiveSelf);
        Assert.True(app.Settings.get_is_asked_regarding_music_download());
    }

    [Fact]
    public void Answering_yes_stores_the_consent_starts_downloads_and_plays_the_remembered_song_once_it_is_in()
    {
        using var app = new MusicApp(bytesPerSecond: 0);
        app.RunUntilStarted(1);
        app.Manager.ui_callback_music(6);
        app.Manager.ui_callback_allow_downloads_closed(true);
        Assert.True(app.Settings.get_allow_music_download());
        Assert.True(app.Music.IsSongsDownloadingRunning);
        Assert.True(app.RunUntil(() => app.Started.Contains(6), 10), string.Join(",", app.Started));
        Assert.Equal(6, app.Settings.get_theme_song_index());
        // With consent, a later pick of a missing song no longer asks.
        Assert.True(app.RunUntil(() => app.Music.SongsNeedToDownloadList.Count == 0, 10));
    }

    [Fact]
    public void After_yes_the_queue_head_downloads_at_once_and_the_pick_is_the_next_download_after_it()
    {
        // A download takes a few seconds, longer than a poll, so the pick meets the first one under way.
        using var app = new MusicApp(bytesPerSecond: 500_000, frameSeconds: 0.05);
        app.RunUntilStarted(1);
        app.Manager.ui_callback_music(6); // Velvet Orbit, downloadable song 2
        app.Manager.ui_callback_allow_downloads_closed(true);
        var arrived = new List<int>();
        bool Arrivals(int count)
        {
            foreach (var id in app.Music.SongsCanPlayList)
                if (id >= 0 && !arrived.Contains(id)) arrived.Add(id);
            return arrived.Count >= count;
        }
        // The answer starts the queue's head, Mirror Lake, at once.
        Assert.True(app.RunUntil(() => app.Music.SongsNeedToDownloadList.SequenceEqual(new[] { 1, 2, 3 }), 0.2));
        // The next poll serves the pick: it goes to the front, behind the download under way, and another song plays.
        Assert.True(app.RunUntil(() => app.Music.SongsNeedToDownloadList.FirstOrDefault() == 2, 2.1));
        Assert.DoesNotContain(app.Music.SongsCanPlayList, id => id >= 0);
        Assert.True(app.RunUntil(() => app.Started.Count == 2, 0.5));
        Assert.InRange(app.Started[1], 0, 3);
        Assert.True(app.RunUntil(() => Arrivals(4), 40), string.Join(",", arrived));
        Assert.Equal(new[] { 0, 2, 1, 3 }, arrived);
        Assert.Contains(6, app.Started);
    }

    [Fact]
    public void With_consent_stored_a_pick_of_a_missing_song_goes_straight_to_the_player()
    {
        using var app = new MusicApp(bytesPerSecond: 10_000);
        app.RunUntilStarted(1);
        app.Manager.ui_callback_music(5);
        app.Manager.ui_callback_allow_downloads_closed(true);
        app.Manager.ui_callback_music(7);
        Assert.Equal(5, app.Manager.RememberedSong); // not replaced: no question this time
        Assert.True(app.RunUntil(() => app.Music.PlaySongWhenDownloadedInternalIndex == 3, 3));
    }

    [Fact]
    public void The_timed_question_comes_after_120_s_of_real_time_and_carries_no_song()
    {
        using var app = new MusicApp(frameSeconds: 0.5);
        app.RunUntilStarted(1);
        app.Game.Time.TimeScale = 0; // real time, not simulation time
        // The start step ran in the first frame, at 0.5 s of real time.
        app.RunUntil(() => app.Game.Time.RealTimeDouble >= 120, 200);
        Assert.False(app.Settings.get_is_asked_regarding_music_download());
        app.RunSeconds(1);
        Assert.True(app.Settings.get_is_asked_regarding_music_download());
        Assert.False(app.Manager.IsSongRemembered);
        int started = app.Started.Count;
        app.Manager.ui_callback_allow_downloads_closed(true);
        app.RunSeconds(2.5);
        Assert.Equal(started, app.Started.Count); // the answer requests no song
    }

    [Fact]
    public void The_timed_question_is_skipped_once_a_pick_has_asked()
    {
        using var app = new MusicApp(frameSeconds: 0.5);
        app.RunUntilStarted(1);
        app.Manager.ui_callback_music(4);
        app.RunSeconds(130);
        Assert.True(app.Manager.IsSongRemembered); // the timed question did not run its step
    }

    [Fact]
    public void Song_colours_spread_the_hue_over_the_songs_from_red()
    {
        using var app = new MusicApp();
        app.RunSeconds(0.2);
        var colour = app.Test.Ui._image_color_function_music!;
        Assert.Equal(new Color(1, 0, 0, 1), colour(0));
        var cyan = colour(4); // 8 songs: id 4 has hue 0.5
        Assert.Equal(0f, cyan.R, 4);
        Assert.Equal(1f, cyan.G, 4);
        Assert.Equal(1f, cyan.B, 4);
    }

    [Fact]
    public void The_glue_marks_its_settings_changes_but_never_forces_a_save()
    {
        using var app = new MusicApp();
        app.RunUntilStarted(1);
        int saves = app.Settings.SaveRequests;
        app.Manager.ui_callback_mute();
        app.Manager.ui_callback_music(5);
        app.Manager.ui_callback_allow_downloads_closed(true);
        Assert.Equal(saves, app.Settings.SaveRequests);
    }

    [Fact]
    public void A_saved_mute_starts_the_next_run_muted_and_silent_and_a_song_start_keeps_it_saved()
    {
        var dir = MusicApp.SeededData(s => s.record_music_pause(true, false));
        using (var app = new MusicApp(dir))
        {
            app.RunSeconds(5);
            Assert.True(app.Music.IsInitialized);
            Assert.True(app.Manager.MuteStateIsMuted);
            Assert.Equal("Muted", app.Manager.MuteLabel);
            Assert.Equal("Muted", app.Test.Ui._label_mute.Text);
            Assert.Empty(app.Started);
            Assert.True(app.Music.is_player_paused);

            // A pick while muted plays and shows "Playing", but the saved pause stands.
            app.Manager.ui_callback_music(2);
            app.RunUntilStarted(1, maxSeconds: 0.5);
            Assert.Equal("Playing", app.Manager.MuteLabel);
            Assert.Equal("Playing", app.Test.Ui._label_mute.Text);
            Assert.Equal(2, app.Test.Ui._state_music_id); // the song list marks the song that plays
            Assert.True(app.Settings.get_music_pause());
        }
        using (var again = new MusicApp(dir))
        {
            again.RunSeconds(5);
            Assert.True(again.Manager.MuteStateIsMuted);
            Assert.Empty(again.Started);
        }
    }

    [Fact]
    public void The_timed_question_does_not_open_once_consent_was_given_meanwhile()
    {
        using var app = new MusicApp(frameSeconds: 0.5);
        app.RunUntilStarted(1);
        // Consent arriving without the question (the window was not opened by the glue).
        app.Manager.ui_callback_allow_downloads_closed(true);
        app.RunSeconds(125);
        Assert.False(app.Settings.get_is_asked_regarding_music_download());
    }
}
