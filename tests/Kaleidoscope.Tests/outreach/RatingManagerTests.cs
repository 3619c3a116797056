namespace Kaleidoscope.Tests.Outreach;

[Collection("app")]
public sealed class RatingManagerTests
{
    /// <summary>An app whose 60 s of game time have run out, with the given deferral count recorded.</summary>
    static OutreachApp Due(int laterTimes = 1)
    {
        var app = new OutreachApp(frameSeconds: 0.25);
        app.Game.Time.TimeScale = 1f;
        Assert.True(app.RunUntil(() => app.Rating.InitialDelayIsPassed, 70));
        app.App.Settings.record_rating_later_times(laterTimes, false);
        // A save still running (the start-up one, on a busy machine) would drop a forced save the test counts.
        Assert.True(app.Game.Workers.WaitIdle(TimeSpan.FromSeconds(20)), "a save did not end");
        app.Game.RunPosted();
        return app;
    }

    [Fact]
    public void Not_due_before_sixty_seconds_of_game_time_and_the_delay_stands_still_at_time_scale_zero()
    {
        using var app = new OutreachApp(frameSeconds: 0.25);
        app.Game.Time.TimeScale = 0f;
        app.RunFor(80);
        Assert.False(app.Rating.InitialDelayIsPassed);
        app.Game.Time.TimeScale = 1f;
        app.RunFor(55);
        Assert.False(app.Rating.InitialDelayIsPassed);
        app.App.Host.RunFrame(10); // a stalled frame (a hitch, a debugger) is not ten seconds of play
        Assert.False(app.Rating.InitialDelayIsPassed);
        int calls = 0;
        app.Rating.request_rate_if_needed(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(0, app.App.Settings.get_rating_later_times());
        Assert.True(app.RunUntil(() => app.Rating.InitialDelayIsPassed, 7));
        Assert.Contains("RRRREVIEW RatingManager Awake", app.Game.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void First_due_request_without_deferral_only_records_one_the_next_opens_the_prompt_once_per_run()
    {
        using var app = Due(laterTimes: 0);
        int calls = 0;
        app.Rating.request_rate_if_needed(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(1, app.App.Settings.get_rating_later_times());
        Assert.False(app.Rating.is_showing());

        app.Rating.request_rate_if_needed(() => calls++);
        Assert.Equal(1, calls); // held until the answer
        Assert.True(app.Rating.is_showing());
        Assert.Contains("rating_show", app.Events.Names);
        Assert.Equal(0, app.Events.Parameters[app.Events.Names.IndexOf("rating_show")]["rating_pressed_by_user"]);

        app.Rating._ui_pressed_later();
        Assert.Equal(2, calls);
        app.Rating.request_rate_if_needed(() => calls++);
        Assert.Equal(3, calls); // asked already in this run
    }

    [Fact]
    public void Once_rated_it_never_asks_again()
    {
        using var app = Due();
        app.App.Settings.record_rating_is_rated(true, false);
        int calls = 0;
        app.Rating.request_rate_if_needed(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(app.Rating.is_showing());
    }

    [Theory]
    [InlineData(-1, true)] // rate without a star counts as high
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Rate_answers(int starIndex, bool high)
    {
        using var app = Due(laterTimes: 1);
        var board = app.Board;
        board._link_to_rate = "https://play.google.com/store/apps/details?id=app.kaleidoscope.desktop";
        string? urlAtCallback = null;
        app.Rating.request_rate_if_needed(() => urlAtCallback = app.Game.Application.OpenedUrls.LastOrDefault() ?? "");
        if (starIndex >= 0) app.Rating._ui_pressed_star(starIndex);
        int saves = app.App.Settings.SaveRequests;
        // The window's first answer, as the user presses it.
        Assert.True(app.Rating.is_showing());
        app.Rating._popup_ask_review._ui_buttons_list[0]._button.Submit();
        // Only a high rating asks for a save at once; deferrals wait for the next save.
        Assert.Equal(high ? saves + 1 : saves, app.App.Settings.SaveRequests);
        Assert.NotNull(urlAtCallback);
        Assert.Equal(high, app.App.Settings.get_rating_is_rated());
        if (high)
        {
            Assert.Equal(board._link_to_rate, urlAtCallback); // opened before the callback ran
            Assert.Equal(1, app.App.Settings.get_rating_later_times());
            Assert.Contains("rating_rate_high", app.Events.Names);
        }
        else
        {
            Assert.Equal("", urlAtCallback);
            Assert.Equal(2, app.App.Settings.get_rating_later_times());
            int i = app.Events.Names.IndexOf("rating_rate_low");
            Assert.Equal(starIndex + 1, app.Events.Parameters[i]["stars_pressed_by_user"]);
            Assert.Equal(2, app.Events.Parameters[i]["later_times"]);
        }
    }

    [Fact]
    public void Report_opens_the_mail_link_before_the_callback_and_adds_a_deferral()
    {
        using var app = Due(laterTimes: 1);
        string? urlAtCallback = null;
        app.Rating.request_rate_if_needed(() => urlAtCallback = app.Game.Application.OpenedUrls.LastOrDefault());
        app.Rating._ui_pressed_report();
        Assert.Equal(app.Board._link_to_mail, urlAtCallback);
        Assert.StartsWith("mailto:", urlAtCallback);
        Assert.Equal(2, app.App.Settings.get_rating_later_times());
        Assert.Contains("rating_report", app.Events.Names);
    }

    [Fact]
    public void Back_key_cancel_closes_the_prompt_and_defers_and_does_nothing_when_closed()
    {
        using var app = Due(laterTimes: 3);
        app.Rating.cancel();
        Assert.Equal(3, app.App.Settings.get_rating_later_times());
        Assert.DoesNotContain("rating_escape", app.Events.Names);

        int calls = 0;
        app.Rating.request_rate_if_needed(() => calls++);
        Assert.True(app.Rating.is_showing());
        app.Rating.cancel();
        Assert.False(app.Rating.is_showing());
        Assert.Equal(1, calls);
        Assert.Equal(4, app.App.Settings.get_rating_later_times());
        int i = app.Events.Names.IndexOf("rating_escape");
        Assert.Equal(4, app.Events.Parameters[i]["later_times"]);
    }

    [Fact]
    public void Stars_show_the_pressed_rating_and_the_prompt_opens_at_four_and_a_half()
    {
        using var app = Due();
        var r = app.Rating;
        r.request_rate_if_needed(() => { });
        Assert.Equal(new[] { r._star_full, r._star_full, r._star_full, r._star_full, r._star_half }, r._stars_images_list.Select(s => s.Sprite));
        r._ui_pressed_star(1);
        Assert.Equal(new[] { r._star_full, r._star_full, r._star_empty, r._star_empty, r._star_empty }, r._stars_images_list.Select(s => s.Sprite));
        Assert.Equal(2, r.rating_pressed_by_user);
        int i = app.Events.Names.LastIndexOf("rating_stars");
        Assert.Equal(2, app.Events.Parameters[i]["rating_pressed_by_user"]);
    }
}
