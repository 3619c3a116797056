using Engine.Platform.Ads;

namespace Engine.Tests.Ads;

public sealed class SimulatedAdsTimingTests
{
    // An ad lasts its seconds of real time: it ends in the first frame that reaches them, however the
    // frames fall, and not before.
    [Theory]
    [InlineData(1.0, new[] { 0.25, 0.25, 0.25, 0.125, 0.125, 0.25 }, 4)]
    [InlineData(1.0, new[] { 0.5, 2.0, 0.25 }, 1)]
    [InlineData(2.5, new[] { 1.0, 1.0, 0.25, 0.25 }, 3)]
    [InlineData(0.0, new[] { 0.125, 0.125 }, 0)]
    public void A_shown_ad_ends_when_its_seconds_are_up(double adSeconds, double[] frames, int endsIn)
    {
        using var t = new TestGame();
        var ads = new SimulatedAds(t.Game, new AdsFaults { InitSeconds = 0, LoadSeconds = 0, AdSeconds = adSeconds });
        var l = new AdsListenerLog();
        ads.Initialize("42", false, l);
        t.Host.RunFrame(0.125);
        ads.Load("video", l);
        t.Host.RunFrame(0.125);
        ads.Show("video", l);
        var show = ads.CurrentShow!;
        Assert.Equal(show.StartedAt + adSeconds, show.EndsAt, 9);
        int ended = -1;
        for (int i = 0; i < frames.Length; i++)
        {
            t.Host.RunFrame(frames[i]);
            if (ended < 0 && l.Got.Contains("complete video Completed")) ended = i;
        }
        Assert.Equal(endsIn, ended);
        Assert.Null(ads.CurrentShow);
    }

    // Results that fall due in one long frame arrive oldest first.
    [Fact]
    public void Results_due_together_arrive_in_the_order_they_fell_due()
    {
        using var t = new TestGame();
        var ads = new SimulatedAds(t.Game, new AdsFaults { InitSeconds = 0, LoadSeconds = 0.5 });
        var l = new AdsListenerLog();
        ads.Initialize("42", false, l);
        t.Host.RunFrame(0.125);
        ads.Load("b", l);
        t.Host.RunFrame(0.125);
        ads.Load("a", l);
        t.Host.RunFrame(0.125);
        Assert.Equal(new[] { "init ok" }, l.Got);
        t.Host.RunFrame(3.0);
        Assert.Equal(new[] { "init ok", "loaded b", "loaded a" }, l.Got);
        Assert.Equal(new[] { "initialize", "load b", "load a" }, ads.Calls);
        Assert.Equal(1, ads.InitializeCalls);
    }

    [Theory]
    [InlineData("", "init failed")]
    [InlineData("  ", "init failed")]
    [InlineData("42", "init ok")]
    public void A_blank_game_id_fails_initialization(string id, string result)
    {
        using var t = new TestGame();
        var ads = new SimulatedAds(t.Game, new AdsFaults { InitSeconds = 0 });
        var l = new AdsListenerLog();
        ads.Initialize(id, true, l);
        t.Host.RunFrame();
        Assert.Equal(new[] { result }, l.Got);
        Assert.True(ads.TestMode);
    }
}
