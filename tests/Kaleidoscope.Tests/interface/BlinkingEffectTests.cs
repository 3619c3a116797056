using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

[Collection("app")]
public class BlinkingEffectTests
{
    static (TestApp t, BlinkingEffect fx) Make()
    {
        var t = new TestApp();
        t.Frames(1);
        var fx = t.Manager._downloading_effect;
        fx._blinking_speed = 256f; // one period per second of scaled time
        return (t, fx);
    }

    [Fact]
    public void Opacity_climbs_from_a_quarter_and_wraps_below_one_and_a_quarter()
    {
        var (t, fx) = Make();
        using var _ = t;
        fx._text_mesh_pro.Color = new Engine.Core.Color(1, 1, 1, 0.25f);
        fx.effect_start("Downloading Gems...");
        Assert.True(fx.GameObject.ActiveSelf);
        var alphas = new List<float> { fx._text_mesh_pro.Color.A };
        for (int i = 0; i < 120; i++) { t.Frames(1); alphas.Add(fx._text_mesh_pro.Color.A); }
        Assert.All(alphas, a => Assert.InRange(a, 0.25f, 1.25f));
        Assert.Contains(alphas, a => a > 1f); // kept above 1, shown opaque
        int wraps = alphas.Zip(alphas.Skip(1), (a, b) => b < a).Count(x => x);
        Assert.Equal(2, wraps); // 121 steps of 1/60 s at one period per second
        Assert.Equal("Downloading Gems...", fx._text_mesh_pro.Text);
    }

    [Fact]
    public void Timed_stop_ignores_the_wall_clock_being_set_back_or_forward()
    {
        var (t, fx) = Make();
        using var _ = t;
        fx.effect_start("Downloaded Gems", 5f);
        t.Clock.Set(t.Clock.GetUtcNow().AddHours(2));
        t.Frames(2);
        Assert.True(fx.IsEffectActive);
        t.Clock.Set(t.Clock.GetUtcNow().AddHours(-3));
        t.Frames(60 * 6);
        Assert.False(fx.IsEffectActive);
    }

    [Fact]
    public void Timed_stop_falls_due_on_the_wall_clock_even_with_time_frozen()
    {
        var (t, fx) = Make();
        using var _ = t;
        t.Game.Time.TimeScale = 0;
        fx.effect_start("Downloaded Gems", 5f);
        float a = fx._text_mesh_pro.Color.A;
        t.Frames(60 * 4);
        Assert.True(fx.IsEffectActive);
        Assert.Equal(a, fx._text_mesh_pro.Color.A);
        t.Frames(60 * 2);
        Assert.False(fx.IsEffectActive);
        Assert.False(fx.GameObject.ActiveSelf);
    }

    [Fact]
    public void Untimed_start_cancels_a_pending_stop_and_a_timed_start_keeps_the_phase()
    {
        var (t, fx) = Make();
        using var _ = t;
        fx.effect_start("Downloaded A", 1f);
        fx.effect_start("Downloading B...");
        Assert.False(fx.IsStopEffectLater);
        t.Frames(200);
        Assert.True(fx.IsEffectActive);
        float before = fx._text_mesh_pro.Color.A;
        fx.effect_start("Downloaded B", 5f);
        Assert.Equal(before, fx._text_mesh_pro.Color.A);
        Assert.Equal("Downloaded B", fx._text_mesh_pro.Text);
        fx.effect_stop();
        Assert.False(fx.GameObject.ActiveSelf);
        fx.effect_stop(); // idle stop is harmless
    }

    [Fact]
    public void Start_under_a_hidden_parent_waits_and_a_passed_stop_ends_it_on_enable()
    {
        var (t, fx) = Make();
        using var _ = t;
        var parent = fx.Transform.Parent!.GameObject;
        parent.SetActive(false);
        fx.effect_start("Downloaded A", 1f);
        float a = fx._text_mesh_pro.Color.A;
        t.Frames(30);
        Assert.Equal(a, fx._text_mesh_pro.Color.A); // no routine runs while held
        t.Clock.Advance(TimeSpan.FromSeconds(2));
        parent.SetActive(true);
        Assert.False(fx.IsEffectActive);
        Assert.False(fx.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(-5f, 0f, 256f)]
    [InlineData(64f, 64f, 192f)]
    [InlineData(300f, 256f, 0f)]
    public void Minimum_value_is_clamped_and_sets_the_interval(float written, float kept, float interval)
    {
        var (t, fx) = Make();
        using var _ = t;
        fx.minimum_value = written;
        Assert.Equal(kept, fx.minimum_value);
        Assert.Equal(interval, fx.IntervalRangeForTests);
    }
    [Theory]
    [InlineData("by hand")]
    [InlineData("by its time")]
    [InlineData("by hand, then its line shown before the start")]
    [InlineData("under a parent hidden and shown again")]
    public void A_blink_stopped_or_paused_blinks_again_on_the_next_start_or_show(string how)
    {
        var (t, fx) = Make();
        using var _ = t;
        fx.effect_start("Downloading A...", 1f);
        t.Frames(10);
        if (how.StartsWith("by hand", StringComparison.Ordinal)) fx.effect_stop();
        if (how == "by its time") t.Frames(60);
        if (how.StartsWith("by", StringComparison.Ordinal)) Assert.False(fx.GameObject.ActiveSelf);
        if (how.EndsWith("before the start", StringComparison.Ordinal)) fx.GameObject.SetActive(true);
        if (how.StartsWith("under", StringComparison.Ordinal))
        {
            var parent = fx.Transform.Parent!.GameObject;
            parent.SetActive(false);
            t.Frames(5);
            parent.SetActive(true);
        }
        fx.effect_start("Downloading B...");
        Assert.True(fx.GameObject.ActiveInHierarchy);
        float a = fx._text_mesh_pro.Color.A;
        t.Frames(3);
        Assert.NotEqual(a, fx._text_mesh_pro.Color.A);
        Assert.True(fx.IsEffectActive);
    }
}
