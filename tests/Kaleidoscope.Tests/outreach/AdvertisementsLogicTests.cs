using Engine.Platform.Ads;
using static Kaleidoscope.Outreach.AdvertisementsController;
using static Kaleidoscope.Outreach.AdvertisementsLogic;

namespace Kaleidoscope.Tests.Outreach;

[Collection("app")]
public sealed class AdvertisementsLogicTests
{
    [Fact]
    public void Init_starts_the_wrapper_with_the_configured_game_id_in_production_mode()
    {
        using var app = new OutreachApp();
        app.Frames(2);
        Assert.Equal("5480213", app.Ads.GameId);
        Assert.False(app.Ads.TestMode);
        Assert.False(app.Ads.DebugMode);
    }

    [Fact]
    public void A_reward_request_during_start_up_fails_within_the_call()
    {
        using var app = new OutreachApp();
        var got = new List<AdsLoadingStatus>();
        app.Logic.advertisements_for_level_show_ad(got.Add, RewardTypeAfterADS.reward_new);
        Assert.Equal(2, got.Count);
        Assert.Equal((TemporalRelationToEvent.before, ShowEventAble.success), (got[0]._temporal_relation_to_event, got[0]._show_event_able));
        Assert.Equal((TemporalRelationToEvent.after, ShowEventAble.failed), (got[1]._temporal_relation_to_event, got[1]._show_event_able));
        Assert.All(got, s => Assert.Equal(RewardTypeAfterADS.reward_new, s._reward_type));
    }

    [Fact]
    public void A_level_request_falls_back_to_the_other_placement_after_the_delay()
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 1 }.FailLoad("video_can_skip"));
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_late_skip"), 5));
        var got = new List<AdsLoadingStatus>();
        double asked = app.Now;
        app.Logic.advertisements_for_level_show_ad(got.Add, RewardTypeAfterADS.play_level);
        Assert.Single(got);
        Assert.True(app.RunUntil(() => app.Ads.Calls.Any(c => c.StartsWith("show ")), 4));
        int i = app.Ads.Calls.FindIndex(c => c.StartsWith("show "));
        Assert.Equal("show video_late_skip", app.Ads.Calls[i]);
        Assert.InRange(app.Ads.CallTimes[i] - asked, 1.95, 2.2); // the 2 s pre-show delay on the wall clock
        Assert.True(app.RunUntil(() => got.Count == 2, 5));
        Assert.Equal((TemporalRelationToEvent.after, ShowEventAble.success), (got[1]._temporal_relation_to_event, got[1]._show_event_able));
        Assert.Equal(1, app.Logic.PlayedCounterWithoutAds);
    }

    // At the end of the cycle a level request tries the late-skip video first, else the skippable one;
    // either falls back to the other when it did not load.
    [Theory]
    [InlineData(2, null, "video_late_skip")]
    [InlineData(0, null, "video_can_skip")]
    [InlineData(2, "video_late_skip", "video_can_skip")]
    public void A_level_request_picks_its_video_by_the_cycle(int unskippableCounter, string? failing, string shown)
    {
        var faults = new AdsFaults { AdSeconds = 1 };
        if (failing != null) faults.FailLoad(failing);
        using var app = new OutreachApp(faults);
        string other = shown == "video_late_skip" ? "video_can_skip" : "video_late_skip";
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded(shown) && (failing != null || app.Controller.is_ad_loaded(other)), 5));
        app.Logic.UnskippableCounter = unskippableCounter;
        app.Logic.advertisements_for_level_show_ad(_ => { }, RewardTypeAfterADS.play_level);
        Assert.True(app.RunUntil(() => app.Ads.Calls.Any(c => c.StartsWith("show ")), 4));
        Assert.Equal("show " + shown, app.Ads.Calls.First(c => c.StartsWith("show ")));
    }

    [Fact]
    public void Level_rule_lets_three_levels_through_then_asks_for_an_ad()
    {
        using var app = new OutreachApp();
        Assert.True(app.RunUntil(() => app.Controller.is_any_ad_loaded(), 5));
        var results = new List<AdsLoadingProspect>();
        for (uint level = 1; level <= 4; level++)
        {
            app.Logic.advertisements_check_necessity_before_level(level, out var p);
            results.Add(p);
        }
        Assert.All(results.Take(3), p => Assert.Equal(AdsLoadingNecessity.exemption, p._loading_necessity));
        Assert.Equal(AdsLoadingNecessity.required, results[3]._loading_necessity);
        Assert.Equal(AdsLoadingAbility.able, results[3]._loading_ability);
        Assert.Equal(0, app.Logic.PlayedCounterWithoutAds);
        Assert.Equal(1, app.Logic.UnskippableCounter);
    }

    [Fact]
    public void Level_rule_frees_levels_up_to_the_maximum_and_a_negative_maximum_frees_none()
    {
        using var app = new OutreachApp();
        app.Logic._ads_before_level_maximum_level_id_free = 5;
        for (int i = 0; i < 3; i++) app.Logic.advertisements_check_necessity_before_level(0, out _);
        app.Logic.advertisements_check_necessity_before_level(5, out var five);
        Assert.Equal(AdsLoadingNecessity.exemption, five._loading_necessity);
        app.Logic.advertisements_check_necessity_before_level(6, out var six);
        Assert.Equal(AdsLoadingNecessity.required, six._loading_necessity);
        Assert.Equal(AdsLoadingAbility.unable, six._loading_ability); // nothing loaded yet

        app.Logic._ads_before_level_maximum_level_id_free = -1;
        app.Logic.advertisements_check_necessity_before_level(0, out var zero);
        Assert.Equal(AdsLoadingNecessity.required, zero._loading_necessity);
    }

    [Theory]
    [InlineData(0u, AdsLoadingNecessity.exemption)]
    [InlineData(2u, AdsLoadingNecessity.exemption)]
    [InlineData(3u, AdsLoadingNecessity.required)]
    [InlineData(uint.MaxValue, AdsLoadingNecessity.required)]
    public void Hint_rule(uint level, AdsLoadingNecessity expected)
    {
        using var app = new OutreachApp();
        app.Logic.advertisements_check_necessity_before_hint(level, out var p);
        Assert.Equal(expected, p._loading_necessity);
        Assert.Equal(AdsLoadingAbility.unable, p._loading_ability);
    }

    [Theory]
    [InlineData(RewardTypeAfterADS.play_level, true, false, true)]
    [InlineData(RewardTypeAfterADS.reward_new, false, true, true)]
    [InlineData(RewardTypeAfterADS.reward_continue, false, true, true)]
    [InlineData(RewardTypeAfterADS.play_level, false, true, false)]
    [InlineData(RewardTypeAfterADS.reward_new, true, false, false)]
    [InlineData(RewardTypeAfterADS.get_hint, true, true, false)]
    public void Cancelled_purposes_end_with_success_and_no_show(RewardTypeAfterADS type, bool levelCanceled, bool rewardCanceled, bool ends)
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 1 });
        Assert.True(app.RunUntil(() => new[] { "video_reward", "video_can_skip", "video_late_skip" }.All(app.Controller.is_ad_loaded), 5));
        app.Logic._advertisements_before_level_canceled = levelCanceled;
        app.Logic._advertisements_before_reward_canceled = rewardCanceled;
        var got = new List<AdsLoadingStatus>();
        app.Logic.advertisements_for_level_show_ad(got.Add, type);
        app.RunFor(2.5);
        bool shown = app.Ads.Calls.Any(c => c.StartsWith("show "));
        Assert.Equal(!ends, shown);
        if (ends)
        {
            Assert.Equal(2, got.Count);
            Assert.Equal((TemporalRelationToEvent.after, ShowEventAble.success), (got[1]._temporal_relation_to_event, got[1]._show_event_able));
        }
    }

    [Fact]
    public void A_hint_request_keeps_the_delay_of_the_request_before_it()
    {
        // No reward video: a reward request ends within its call and only leaves its 0 s delay behind.
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 1 }.FailLoad("video_reward"));
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_can_skip"), 5));
        var hint = new List<AdsLoadingStatus>();
        app.Logic.advertisements_for_level_show_ad(hint.Add, RewardTypeAfterADS.get_hint);
        Assert.Single(hint);
        Assert.DoesNotContain(app.Ads.Calls, c => c.StartsWith("show ")); // a fresh hint waits the 2 s
        Assert.True(app.RunUntil(() => hint.Count == 2, 5));
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_can_skip"), 12));

        var reward = new List<AdsLoadingStatus>();
        app.Logic.advertisements_for_level_show_ad(reward.Add, RewardTypeAfterADS.reward_new);
        Assert.Equal(2, reward.Count);
        app.Logic.advertisements_for_level_show_ad(_ => { }, RewardTypeAfterADS.get_hint);
        Assert.Equal(2, app.Ads.Calls.Count(c => c == "show video_can_skip")); // shown within the call
    }

    [Fact]
    public void Pause_holds_the_request_after_its_before_report()
    {
        using var app = new OutreachApp();
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_reward"), 5));
        app.Logic._advertisements_before_show_is_pause = true;
        var got = new List<AdsLoadingStatus>();
        app.Logic.advertisements_for_level_show_ad(got.Add, RewardTypeAfterADS.reward_continue);
        app.RunFor(5);
        Assert.Single(got);
        Assert.DoesNotContain(app.Ads.Calls, c => c.StartsWith("show "));
        app.Logic._advertisements_before_show_is_pause = false;
        Assert.True(app.RunUntil(() => app.Ads.Calls.Contains("show video_reward"), 1));
    }

    [Fact]
    public void A_request_made_while_another_waits_its_delay_is_taken_up_after_it()
    {
        using var app = new OutreachApp(new AdsFaults { AdSeconds = 1 });
        Assert.True(app.RunUntil(() => app.Controller.is_ad_loaded("video_late_skip") && app.Controller.is_ad_loaded("video_can_skip"), 5));
        var reports = new List<(int request, TemporalRelationToEvent when)>();
        app.Logic.advertisements_for_level_show_ad(s => reports.Add((1, s._temporal_relation_to_event)), RewardTypeAfterADS.play_level);
        app.RunFor(0.5);
        app.Logic.advertisements_for_level_show_ad(s => reports.Add((2, s._temporal_relation_to_event)), RewardTypeAfterADS.play_level);
        app.RunFor(0.5);
        // The second waits until the first has had its delay and gone to the show queue.
        Assert.Equal(new[] { (1, TemporalRelationToEvent.before) }, reports);
        Assert.True(app.RunUntil(() => reports.Count == 4, 20));
        Assert.Equal(new[] { (1, TemporalRelationToEvent.before), (2, TemporalRelationToEvent.before), (1, TemporalRelationToEvent.after), (2, TemporalRelationToEvent.after) }, reports);
    }

    [Fact]
    public void A_request_without_a_callback_is_refused_at_the_call()
    {
        using var app = new OutreachApp();
        Assert.Throws<ArgumentNullException>(() => app.Logic.advertisements_for_level_show_ad(null!, RewardTypeAfterADS.play_level));
    }
}
