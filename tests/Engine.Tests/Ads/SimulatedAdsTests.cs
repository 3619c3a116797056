using Engine.Platform.Ads;

namespace Engine.Tests.Ads;

public sealed class SimulatedAdsTests
{
    [Fact]
    public void Fault_settings_parse_and_typos_are_refused()
    {
        var f = AdsFaults.Parse("init-fail=2; load-fail=video_*\n# note\nad-seconds=1.5;skip=video_reward");
        Assert.Equal(2, f.InitFailures);
        Assert.True(f.IsLoadFailing("video_can_skip"));
        Assert.False(f.IsLoadFailing("banner"));
        Assert.Equal(1.5, f.AdSeconds);
        Assert.True(f.IsSkipped("video_reward"));
        Assert.Equal(int.MaxValue, AdsFaults.Parse("init-fail=all").InitFailures);
        Assert.True(AdsFaults.Parse("unsupported").Unsupported);
        Assert.Throws<FormatException>(() => AdsFaults.Parse("init-fial=2"));
        Assert.Throws<FormatException>(() => AdsFaults.Parse("ad-seconds=-1"));
    }

    [Fact]
    public void Results_arrive_in_later_frames_and_a_shown_ad_is_used_up()
    {
        using var t = new TestGame();
        var ads = new SimulatedAds(t.Game, new AdsFaults { InitFailures = 1, InitSeconds = 0, LoadSeconds = 0.1, AdSeconds = 1 });
        var l = new AdsListenerLog();
        ads.Initialize("42", false, l);
        Assert.Empty(l.Got); // never inside the call
        t.Host.RunFrame();
        ads.Initialize("42", false, l);
        ads.Load("video_reward", l);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "init failed", "init ok", "load failed video_reward Initialize" }, l.Got);
        l.Got.Clear();

        ads.Load("video_reward", l);
        t.Host.RunFrames(10);
        ads.Show("video_reward", l);
        ads.Show("video_reward", l);
        t.Host.RunFrames(2);
        Assert.NotNull(ads.CurrentShow);
        ads.Click();
        t.Host.RunFrames(60);
        Assert.Null(ads.CurrentShow);
        Assert.Equal(new[] { "loaded video_reward", "start video_reward", "show failed video_reward AlreadyShowing", "click video_reward", "complete video_reward Completed" }, l.Got);
        l.Got.Clear();
        ads.Show("video_reward", l);
        t.Host.RunFrame();
        Assert.Equal(new[] { "show failed video_reward NotReady" }, l.Got);
    }
}
