using static Kaleidoscope.Outreach.AdvertisementsController;

namespace Kaleidoscope.Tests.Outreach;

[Collection("app")]
public sealed class DeferralAndPreloadTests
{
    /// <summary>Every answer but a high rating counts one deferral; the window's buttons and the back key alike.</summary>
    [Theory]
    [InlineData("later", 2)]
    [InlineData("report", 5)]
    [InlineData("escape", 0)]
    public void Each_answer_that_is_not_a_high_rating_adds_one_deferral(string answer, int laterTimes)
    {
        using var app = new OutreachApp(frameSeconds: 0.25);
        app.Game.Time.TimeScale = 1f;
        Assert.True(app.RunUntil(() => app.Rating.InitialDelayIsPassed, 70));
        app.App.Settings.record_rating_later_times(laterTimes, false);
        int calls = 0;
        app.Rating.request_rate_if_needed(() => calls++);
        if (laterTimes == 0)
        {
            // The silent first deferral, then the prompt.
            Assert.Equal(1, app.App.Settings.get_rating_later_times());
            laterTimes = 1;
            app.Rating.request_rate_if_needed(() => calls++);
        }
        Assert.True(app.Rating.is_showing());
        int shownCalls = calls;

        var buttons = app.Rating._popup_ask_review._ui_buttons_list;
        switch (answer)
        {
            case "later": buttons[1]._button.Submit(); break;
            case "report": buttons[2]._button.Submit(); break;
            default: app.Rating.cancel(); break;
        }
        Assert.False(app.Rating.is_showing());
        Assert.Equal(shownCalls + 1, calls);
        Assert.Equal(laterTimes + 1, app.App.Settings.get_rating_later_times());
        Assert.False(app.App.Settings.get_rating_is_rated());
        int i = app.Events.Names.LastIndexOf("rating_" + answer);
        Assert.True(i >= 0, "no rating_" + answer + " event");
        Assert.Equal(laterTimes + 1, app.Events.Parameters[i]["later_times"]);
    }

    [Fact]
    public void With_all_placements_loaded_a_used_one_is_loaded_again_only_at_the_ten_second_look()
    {
        using var app = new OutreachApp(frameSeconds: 0.05);
        Assert.True(app.RunUntil(() => app.Ads.Calls.Count(c => c.StartsWith("load ")) == 3, 5));
        double firstLoads = app.Ads.CallTimes[app.Ads.Calls.IndexOf("load video_reward")];
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward") && app.Controller.is_ad_loaded("video_late_skip"), 5));
        // Loads answered: one pass a second later marks them loaded, the next finds all loaded and waits 10 s.
        app.RunFor(firstLoads + 2.5 - app.Now);
        var reports = new List<(TemporalRelationToEvent, ShowEventAble)>();
        app.Controller.ad_show_request_add(new AdShowRequestData("video_reward", (w, a) => reports.Add((w, a))));
        Assert.True(app.RunUntil(() => reports.Count == 2, 8));
        double shown = app.Now;
        Assert.True(shown < firstLoads + 11, $"the show ended at {shown}, too late for this check");

        Assert.True(app.RunUntil(() => app.Ads.Calls.Count(c => c == "load video_reward") == 2, 15));
        double again = app.Ads.CallTimes[app.Ads.Calls.LastIndexOf("load video_reward")];
        Assert.InRange(again, firstLoads + 11.9, firstLoads + 12.3);
    }
}
