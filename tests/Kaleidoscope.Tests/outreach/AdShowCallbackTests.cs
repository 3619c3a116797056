using Engine.Platform.Ads;
using static Kaleidoscope.Outreach.AdvertisementsController;

namespace Kaleidoscope.Tests.Outreach;

/// <summary>Show callbacks that do not belong to the show being run, and a show that never ends.</summary>
[Collection("app")]
public sealed class AdShowCallbackTests
{
    static readonly (TemporalRelationToEvent, ShowEventAble) BeforeSuccess = (TemporalRelationToEvent.before, ShowEventAble.success);
    static readonly (TemporalRelationToEvent, ShowEventAble) AfterSuccess = (TemporalRelationToEvent.after, ShowEventAble.success);
    static readonly (TemporalRelationToEvent, ShowEventAble) AfterFailed = (TemporalRelationToEvent.after, ShowEventAble.failed);

    static List<(TemporalRelationToEvent, ShowEventAble)> Request(OutreachApp app, string placement)
    {
        var reports = new List<(TemporalRelationToEvent, ShowEventAble)>();
        app.Controller.ad_show_request_add(new AdShowRequestData(placement, (w, a) => reports.Add((w, a))));
        return reports;
    }

    [Fact]
    public void Stray_and_repeated_show_callbacks_do_not_report_the_running_request()
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 20 });
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward"), 5));
        var reports = Request(app, "video_reward");
        Assert.True(app.RunUntil(() => reports.Count == 1, 3));
        Assert.Equal(new[] { BeforeSuccess }, reports);

        var c = app.Controller;
        c.OnAdsShowComplete("video_can_skip", AdsShowCompletionState.Completed); // another placement
        c.OnAdsShowFailure("video_late_skip", AdsShowError.InternalError, "stray");
        c.OnAdsShowStart("video_reward"); // a second start of the same show
        Assert.Equal(new[] { BeforeSuccess }, reports);

        c.OnAdsShowComplete("video_reward", AdsShowCompletionState.Completed);
        c.OnAdsShowComplete("video_reward", AdsShowCompletionState.Skipped);
        c.OnAdsShowFailure("video_reward", AdsShowError.InternalError, "late");
        Assert.Equal(new[] { BeforeSuccess, AfterSuccess }, reports);
        app.RunFor(25); // the service's own end of the show arrives too
        Assert.Equal(new[] { BeforeSuccess, AfterSuccess }, reports);
    }

    [Fact]
    public void A_late_failure_of_the_previous_show_does_not_fail_the_next_request()
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 2 });
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward") && app.Controller.is_ad_loaded("video_can_skip"), 5));
        var first = Request(app, "video_reward");
        var second = Request(app, "video_can_skip");
        Assert.True(app.RunUntil(() => second.Count == 1, 10));
        app.Controller.OnAdsShowFailure("video_reward", AdsShowError.InternalError, "late");
        app.Controller.OnAdsShowComplete("video_reward", AdsShowCompletionState.Completed);
        Assert.Equal(new[] { BeforeSuccess }, second);
        Assert.True(app.RunUntil(() => second.Count == 2, 5));
        Assert.Equal(new[] { BeforeSuccess, AfterSuccess }, first);
        Assert.Equal(new[] { BeforeSuccess, AfterSuccess }, second);
    }

    [Fact]
    public void A_show_that_never_ends_counts_as_failed_after_the_time_out_and_the_queue_goes_on()
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 3600 }, frameSeconds: 0.5);
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward") && app.Controller.is_ad_loaded("video_can_skip"), 5));
        var first = Request(app, "video_reward");
        var second = Request(app, "video_can_skip");
        app.RunFor(290);
        Assert.Equal(new[] { BeforeSuccess }, first); // generous: a long show is not cut short
        Assert.Empty(second);
        Assert.True(app.RunUntil(() => first.Count == 2, 15));
        Assert.Equal(new[] { BeforeSuccess, AfterFailed }, first);
        Assert.Single(app.LogLines("ADS show of placementId: video_reward did not end within 300 s; it counts as failed."));
        // The next request is served; the simulation still runs its hour-long card, so this show fails at once.
        Assert.True(app.RunUntil(() => second.Count == 2, 5), "the next request is answered");
        Assert.Equal(new[] { (TemporalRelationToEvent.before, ShowEventAble.failed), AfterFailed }, second);
        Assert.Contains("show video_can_skip", app.Ads.Calls);
    }
}
