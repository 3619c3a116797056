using Engine.Platform.Ads;
using static Kaleidoscope.Outreach.AdvertisementsController;

namespace Kaleidoscope.Tests.Outreach;

[Collection("app")]
public sealed class AdvertisementsControllerTests
{
    static readonly string[] s_order = { "video_reward", "video_can_skip", "video_late_skip" };

    static List<(TemporalRelationToEvent, ShowEventAble)> Request(OutreachApp app, string placement)
    {
        var reports = new List<(TemporalRelationToEvent, ShowEventAble)>();
        app.Controller.ad_show_request_add(new AdShowRequestData(placement, (w, a) => reports.Add((w, a))));
        return reports;
    }

    [Fact]
    public void Unsupported_device_asks_the_service_nothing_and_fails_show_requests_at_once()
    {
        using var app = new OutreachApp(new AdsFaults { Unsupported = true });
        app.RunFor(5);
        Assert.Equal(InitializationState.done_not_supported, app.Controller.initialization_state());
        Assert.Empty(app.Ads.Calls);
        Assert.False(app.Controller.is_any_ad_loaded());
        var reports = Request(app, "video_reward");
        Assert.Equal(new[] { (TemporalRelationToEvent.before, ShowEventAble.failed), (TemporalRelationToEvent.after, ShowEventAble.failed) }, reports);
    }

    [Fact]
    public void Failing_initialisation_is_tried_ten_times_with_fixed_delays_then_given_up()
    {
        using var app = new OutreachApp(new AdsFaults { InitFailures = int.MaxValue });
        app.RunFor(30);
        Assert.Equal(InitializationState.done_failed, app.Controller.initialization_state());
        Assert.Equal(10, app.Ads.InitializeCalls);
        Assert.All(app.Ads.Calls, c => Assert.Equal("initialize", c)); // no load ever
        var errors = app.LogLines("ADS OnInitializationFailed").ToList();
        Assert.Equal(10, errors.Count);
        Assert.All(errors, e => Assert.Equal("ADS OnInitializationFailed, error: InternalError, message: Initialization did not succeed.", e));
        // The first attempt comes a frame after start; each retry 1 s after a 1 s poll noticed the failure.
        Assert.True(app.Ads.CallTimes[0] <= 0.1, $"first at {app.Ads.CallTimes[0]}");
        for (int i = 1; i < 10; i++)
        {
            double gap = app.Ads.CallTimes[i] - app.Ads.CallTimes[i - 1];
            Assert.InRange(gap, 1.9, 2.2);
        }
    }

    [Fact]
    public void Initialisation_that_succeeds_after_failures_goes_on_to_preload()
    {
        using var app = new OutreachApp(new AdsFaults { InitFailures = 2 });
        app.RunFor(10);
        Assert.Equal(3, app.Ads.InitializeCalls);
        Assert.Equal(InitializationState.done_success, app.Controller.initialization_state());
        Assert.All(s_order, p => Assert.True(app.Controller.is_ad_loaded(p)));
        Assert.False(app.Ads.TestMode); // real ads, not the service's test ones
    }

    [Fact]
    public void A_slow_load_counts_as_loaded_only_once_the_service_says_so()
    {
        using var app = new OutreachApp(new AdsFaults { LoadSeconds = 3 });
        Assert.True(app.RunUntil(() => app.Ads.Calls.Contains("load video_reward"), 3));
        app.RunFor(2.5); // two preloading passes go by while the service still loads
        Assert.False(app.Controller.is_ad_loaded("video_reward"));
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward"), 2));
    }

    [Fact]
    public void A_request_after_the_queue_ran_empty_is_served_and_a_missing_request_is_refused_at_once()
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 1 });
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward") && app.Controller.is_ad_loaded("video_can_skip"), 5));
        var first = Request(app, "video_reward");
        Assert.True(app.RunUntil(() => first.Count == 2, 5));
        app.RunFor(2);
        Assert.Throws<ArgumentNullException>(() => app.Controller.ad_show_request_add(null!));
        var second = Request(app, "video_can_skip");
        Assert.True(app.RunUntil(() => second.Count == 2, 5), "the later request is answered");
        Assert.Equal(new[] { (TemporalRelationToEvent.before, ShowEventAble.success), (TemporalRelationToEvent.after, ShowEventAble.success) }, second);
    }

    [Fact]
    public void Preloading_asks_for_the_three_placements_in_order_and_keeps_them_loaded()
    {
        using var app = new OutreachApp();
        Assert.True(app.RunUntil(() => app.Controller.initialization_state() == InitializationState.done_success, 1.2));
        Assert.True(app.RunUntil(() => app.Ads.Calls.Count >= 4, 2));
        Assert.Equal(new[] { "initialize" }.Concat(s_order.Select(p => "load " + p)), app.Ads.Calls);
        Assert.True(app.RunUntil(() => s_order.All(app.Controller.is_ad_loaded), 3));
        int calls = app.Ads.Calls.Count;
        app.RunFor(25);
        Assert.Equal(calls, app.Ads.Calls.Count); // all loaded: nothing asked again
        Assert.True(app.Controller.is_any_ad_loaded());
    }

    [Fact]
    public void A_placement_that_keeps_failing_is_asked_again_every_second_and_the_others_are_not()
    {
        using var app = new OutreachApp(new AdsFaults().FailLoad("video_can_skip"));
        app.RunFor(12);
        var loads = app.Ads.Calls.Where(c => c.StartsWith("load ")).ToList();
        Assert.Equal(1, loads.Count(c => c == "load video_reward"));
        Assert.Equal(1, loads.Count(c => c == "load video_late_skip"));
        var retries = app.Ads.Calls.Select((c, i) => (c, t: app.Ads.CallTimes[i])).Where(x => x.c == "load video_can_skip").Select(x => x.t).ToList();
        Assert.InRange(retries.Count, 9, 12);
        for (int i = 2; i < retries.Count; i++) Assert.InRange(retries[i] - retries[i - 1], 0.95, 1.1);
        Assert.False(app.Controller.is_ad_loaded("video_can_skip"));
        Assert.True(app.Controller.is_ad_loaded("video_reward"));
        Assert.Contains(app.LogLines("ADS OnVantorAdsFailedToLoad"), l =>
            l == "ADS OnVantorAdsFailedToLoad, placementId: video_can_skip, error: NoFill, message: No ad to fill the placement.");
    }

    // name, faults, the before and after reports, whether the failure is logged. Rows are names only,
    // so each is a test of its own (the faults object does not serialise).
    static Dictionary<string, (AdsFaults faults, ShowEventAble before, ShowEventAble after, bool failureLogged)> ShowCases => new()
    {
        { "completed", (new AdsFaults { AdSeconds = 3 }, ShowEventAble.success, ShowEventAble.success, false) },
        { "skipped", (new AdsFaults { AdSeconds = 3 }.Skip("video_reward"), ShowEventAble.success, ShowEventAble.failed, false) },
        { "failed before start", (new AdsFaults { AdSeconds = 3 }.FailShow("video_reward"), ShowEventAble.failed, ShowEventAble.failed, true) },
    };

    public static TheoryData<string> Shows => new(ShowCases.Keys);

    [Theory]
    [MemberData(nameof(Shows))]
    public void A_show_reports_once_before_and_once_after_and_its_placement_is_loaded_again(string name)
    {
        var (faults, before, after, failureLogged) = ShowCases[name];
        using var app = new OutreachApp(faults);
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward"), 5), name);
        var reports = Request(app, "video_reward");
        Assert.True(app.RunUntil(() => reports.Count == 2, 8), name);
        Assert.Equal(new[] { (TemporalRelationToEvent.before, before), (TemporalRelationToEvent.after, after) }, reports);
        Assert.Equal(failureLogged ? 1 : 0, app.Game.Log.Lines.Count(l => l.Level == Engine.Services.LogLevel.Error &&
            l.Text.StartsWith("ADS OnVantorAdsShowFailure, placementId: video_reward,", StringComparison.Ordinal)));
        // The show routine's next poll (within 1 s) notices the end and marks the placement for loading.
        Assert.True(app.RunUntil(() => !app.Controller.is_ad_loaded("video_reward"), 1.1), name);
        // With the others loaded the preloading routine is in its 10 s wait; the next pass loads it again.
        Assert.True(app.RunUntil(() => app.Ads.Calls.Count(c => c == "load video_reward") == 2, 11), name);
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward"), 4), name);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void A_request_for_a_placement_not_loaded_gets_both_reports_in_the_same_step()
    {
        using var app = new OutreachApp(new AdsFaults().FailLoad("video_late_skip"));
        app.RunFor(3);
        var reports = Request(app, "video_late_skip");
        Assert.Equal(new[] { (TemporalRelationToEvent.before, ShowEventAble.failed), (TemporalRelationToEvent.after, ShowEventAble.failed) }, reports);
        app.RunFor(3); // and nothing more: no show is tried after the answer
        Assert.Equal(2, reports.Count);
        Assert.DoesNotContain("show video_late_skip", app.Ads.Calls);
    }

    [Fact]
    public void Queued_shows_run_one_after_another()
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 2 });
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward") && app.Controller.is_ad_loaded("video_can_skip"), 5));
        var first = Request(app, "video_reward");
        var second = Request(app, "video_can_skip");
        Assert.Single(app.Ads.Calls, c => c.StartsWith("show "));
        Assert.True(app.RunUntil(() => second.Count == 2, 10));
        Assert.Equal(2, first.Count);
        var showTimes = app.Ads.Calls.Select((c, i) => (c, t: app.Ads.CallTimes[i])).Where(x => x.c.StartsWith("show ")).ToList();
        Assert.Equal(new[] { "show video_reward", "show video_can_skip" }, showTimes.Select(x => x.c));
        Assert.True(showTimes[1].t - showTimes[0].t >= 2, "the second show waits for the first to end");
    }

    // Over the whole window, whatever its shape: nothing of the kaleidoscope shows beside it.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void The_ad_card_shows_over_the_whole_window_while_an_ad_runs(int width, int height)
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 2 });
        app.Game.Input.ScreenSize = Engine.UI.ScreenCanvas.Fit(Kaleidoscope.Shared.ReferenceCanvas.Size, new System.Numerics.Vector2(width, height)).screen;
        var card = app.Game.Scene.FindComponent<Kaleidoscope.Outreach.AdvertisementCard>()!;
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward"), 5));
        Assert.False(card.Card.ActiveSelf);
        var reports = Request(app, "video_reward");
        app.Frames(2);
        Assert.True(card.Card.ActiveSelf);
        Assert.True(Kaleidoscope.Tests.Interface.InterfaceApp.CoversScreen(card.Card, app.Game.Input.ScreenSize),
            $"the card covers {Kaleidoscope.Tests.Interface.InterfaceApp.Bounds(card.Card)} of a screen {app.Game.Input.ScreenSize}");
        // Whole seconds left, rounded up.
        Assert.Equal("Back to your kaleidoscope in 2 s", card.Countdown.Text);
        app.RunFor(1.2);
        Assert.Equal("Back to your kaleidoscope in 1 s", card.Countdown.Text);
        Assert.True(app.RunUntil(() => reports.Count == 2, 5));
        app.Frames(1);
        Assert.False(card.Card.ActiveSelf);
    }
}
