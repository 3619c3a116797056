using Engine.Platform.Ads;

namespace Engine.Tests.Ads;

/// <summary>Each way a simulated load or show can end, as the listener hears it.</summary>
public sealed class SimulatedAdsOutcomeTests
{
    static (TestGame, SimulatedAds, AdsListenerLog) Ready(AdsFaults faults, bool initialize = true)
    {
        faults.InitSeconds = 0;
        faults.LoadSeconds = 0;
        faults.AdSeconds = 1;
        var t = new TestGame();
        var ads = new SimulatedAds(t.Game, faults);
        var l = new AdsListenerLog();
        if (initialize) { ads.Initialize("42", false, l); t.Host.RunFrame(); }
        l.Got.Clear();
        return (t, ads, l);
    }

    [Theory]
    [InlineData("", "loaded a|start a|complete a Completed")]
    [InlineData("load-fail=a", "load failed a NoFill|show failed a NotReady")]
    [InlineData("show-fail=a", "loaded a|show failed a VideoPlayerError")]
    [InlineData("skip=a", "loaded a|start a|complete a Skipped")]
    [InlineData("skip=b", "loaded a|start a|complete a Completed")]
    public void A_load_and_show_end_as_the_faults_say(string directives, string heard)
    {
        var (t, ads, l) = Ready(AdsFaults.Parse(directives));
        using var _ = t;
        ads.Load("a", l);
        t.Host.RunFrames(2);
        ads.Show("a", l);
        t.Host.RunFrames(80);
        Assert.Equal(heard.Split('|'), l.Got);
        Assert.Null(ads.CurrentShow);
    }

    [Fact]
    public void A_placement_that_stops_filling_is_no_longer_loaded()
    {
        var faults = new AdsFaults();
        var (t, ads, l) = Ready(faults);
        using var _ = t;
        ads.Load("a", l);
        t.Host.RunFrame();
        Assert.True(ads.IsLoaded("a"));
        faults.FailLoad("a");
        ads.Load("a", l);
        t.Host.RunFrame();
        Assert.False(ads.IsLoaded("a"));
        Assert.Equal(new[] { "loaded a", "load failed a NoFill" }, l.Got);
    }

    [Fact]
    public void Builders_set_the_same_faults_as_directives()
    {
        var f = new AdsFaults().FailLoad("l*").FailShow("s").Skip("k");
        Assert.Equal((true, false), (f.IsLoadFailing("lx"), f.IsLoadFailing("x")));
        Assert.Equal((true, false), (f.IsShowFailing("s"), f.IsShowFailing("l")));
        Assert.Equal((true, false), (f.IsSkipped("k"), f.IsSkipped("s")));
        Assert.True(AdsFaults.Parse("show-fail=s").IsShowFailing("s"));
    }

    [Fact]
    public void A_show_before_initialization_fails_as_not_initialized()
    {
        var (t, ads, l) = Ready(new AdsFaults(), initialize: false);
        using var _ = t;
        ads.Show("a", l);
        t.Host.RunFrame();
        Assert.Equal(new[] { "show failed a NotInitialized" }, l.Got);
    }

    [Fact]
    public void A_skipped_show_ends_once_and_hears_no_click_after()
    {
        var (t, ads, l) = Ready(new AdsFaults());
        using var _ = t;
        ads.Load("a", l);
        t.Host.RunFrame();
        ads.Show("a", l);
        t.Host.RunFrame();
        ads.SkipCurrent();
        ads.SkipCurrent();
        ads.Click();
        t.Host.RunFrames(80); // past the ad's own end
        Assert.Equal(new[] { "loaded a", "start a", "complete a Skipped" }, l.Got);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Support_follows_the_unsupported_fault(bool unsupported, bool supported)
    {
        using var t = new TestGame();
        Assert.Equal(supported, new SimulatedAds(t.Game, new AdsFaults { Unsupported = unsupported }).IsSupported());
    }

    [Fact]
    public void Every_call_needs_a_listener()
    {
        using var t = new TestGame();
        var ads = new SimulatedAds(t.Game, new AdsFaults());
        Assert.Throws<ArgumentNullException>(() => ads.Initialize("42", false, null!));
        Assert.Throws<ArgumentNullException>(() => ads.Load("a", null!));
        Assert.Throws<ArgumentNullException>(() => ads.Show("a", null!));
    }
}
