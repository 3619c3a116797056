using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Interface;

/// <summary>A timed start on a running blink sets a new stop moment from the wall clock of that start.</summary>
[Collection("app")]
public class BlinkingRestartTests
{
    [Theory]
    [InlineData(1f, 0.5, 5f)] // moved later
    [InlineData(5f, 0.5, 1f)] // moved earlier
    public void Second_timed_start_moves_the_stop_moment(float first, double gap, float second)
    {
        using var t = new TestApp();
        t.Frames(1);
        var fx = t.Manager._downloading_effect;
        fx.effect_start("Downloaded A", first);
        t.Frames((int)(gap * 60));
        Assert.True(fx.IsEffectActive);
        fx.effect_start("Downloaded B", second);
        var due = t.Game.Time.Now.AddSeconds(second);

        while (t.Game.Time.Now < due.AddSeconds(-0.1)) t.Frames(1);
        Assert.True(fx.IsEffectActive, "stopped before the new stop moment");
        Assert.Equal("Downloaded B", fx._text_mesh_pro.Text);
        while (t.Game.Time.Now < due.AddSeconds(0.1)) t.Frames(1);
        Assert.False(fx.IsEffectActive, "still running after the new stop moment");
        Assert.False(fx.GameObject.ActiveSelf);
    }
}
