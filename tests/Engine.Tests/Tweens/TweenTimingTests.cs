using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.Tweens;

public sealed class TweenTimingTests : IDisposable
{
    readonly TestGame _t = new();
    public void Dispose() => _t.Dispose();

    // Progress outside 0..1 is held at the nearer end, on both sides.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.75f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutQuad, -0.5f, 0f)]
    [InlineData(Ease.OutBack, 1.5f, 1f)]
    [InlineData(Ease.InOutCubic, -2f, 0f)]
    [InlineData(Ease.InOutQuad, 3f, 1f)]
    public void Easing_curves_at_points_and_beyond_both_ends(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    // A tween from 0 to 10 over one second on real time: a frame that passes the end of a pass carries
    // the rest into the next pass, and a frame longer than all passes ends the tween at its end value.
    [Theory]
    [InlineData(1, 1f, new[] { 0.25, 0.5 }, 7.5f, 0)]
    [InlineData(1, 1f, new[] { 2.5 }, 10f, 1)]
    [InlineData(2, 1f, new[] { 1.5, 0.25 }, 7.5f, 0)]
    [InlineData(2, 1f, new[] { 0.75, 0.75, 0.75 }, 10f, 1)]
    [InlineData(2, 1f, new[] { 2.5 }, 10f, 1)]
    [InlineData(-1, 1f, new[] { 3.25 }, 2.5f, 0)]
    [InlineData(-1, 1f, new[] { 0.6, 0.6, 0.6 }, 8f, 0)]
    [InlineData(1, 0f, new[] { 0.02 }, 10f, 1)]
    public void Loops_carry_time_over_across_long_frames(int loops, float duration, double[] frames, float value, int completions)
    {
        float x = 0f;
        int done = 0;
        var tween = _t.Game.Tweens.Float(() => x, v => x = v, 10f, duration, target: _t).SetEase(Ease.Linear).SetUpdate(true).SetLoops(loops);
        tween.OnComplete(() => done++);
        foreach (var f in frames) _t.Host.RunFrame(f);
        Assert.Equal(value, x, 3);
        Assert.Equal(completions, done);
        Assert.Equal(completions == 0, tween.IsActive);
        Assert.Equal(completions > 0, tween.IsComplete);
        Assert.Equal(completions == 0, _t.Game.Tweens.IsTweening(_t));
    }

    [Fact]
    public void A_tween_that_sets_no_easing_eases_out_and_fades_follow_it()
    {
        var image = _t.Game.Scene.CreateObject("i").AddComponent<Engine.UI.UIImage>();
        image.Color = image.Color with { A = 0f };
        _t.Game.Tweens.Fade(image, 1f, 1f).SetUpdate(true);
        _t.Host.RunFrame(0.5);
        Assert.Equal(0.75f, image.Color.A, 3);
    }

    // Two parts, 1 -> 0.5 in one second and back to 1 in half a second; the second takes its start value
    // when its turn comes, and a frame may end in either part or skip a whole part.
    [Theory]
    [InlineData(1, new[] { 0.5 }, 0.75f, true)]
    [InlineData(1, new[] { 1.25 }, 0.75f, true)]
    [InlineData(1, new[] { 0.5, 0.5, 0.25 }, 0.75f, true)]
    [InlineData(1, new[] { 0.9, 0.5 }, 0.9f, true)]
    [InlineData(1, new[] { 2.0 }, 1f, false)]
    [InlineData(-1, new[] { 1.75 }, 0.875f, true)]
    [InlineData(-1, new[] { 1.0, 0.5, 0.25 }, 0.875f, true)]
    public void A_sequence_plays_its_parts_one_after_the_other(int loops, double[] frames, float scale, bool running)
    {
        var t = _t.Game.Scene.CreateObject("s").Transform;
        var s = _t.Game.Tweens.Sequence(t);
        s.Append(f => f.ScaleX(t, 0.5f, 1f).SetEase(Ease.Linear), 1f);
        s.Append(f => f.ScaleX(t, 1f, 0.5f).SetEase(Ease.Linear), 0.5f);
        s.SetUpdate(true).SetLoops(loops);
        foreach (var f in frames) _t.Host.RunFrame(f);
        Assert.Equal(scale, t.LocalScale.X, 3);
        Assert.Equal(running, _t.Game.Tweens.IsTweening(t));
    }

    // Without randomness each shake turns exactly about: the offset swings from side to side, its size
    // falls in a straight line with fading, and the object ends where it started.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_shake_swings_about_its_start_and_fades_to_it(bool fadeOut, bool snapping)
    {
        var t = _t.Game.Scene.CreateObject("w").Transform;
        var origin = new System.Numerics.Vector3(10, 20, 5);
        t.LocalPosition = origin;
        _t.Game.Tweens.ShakePosition(t, 1f, 10f, 10, 0f, snapping, fadeOut).SetUpdate(true);
        float lastX = 0f;
        for (int k = 1; k <= 9; k++)
        {
            _t.Host.RunFrame(0.1);
            var d = t.LocalPosition - origin;
            Assert.Equal(0f, d.Z);
            if (snapping)
            {
                Assert.Equal(MathF.Round(d.X), d.X);
                Assert.Equal(MathF.Round(d.Y), d.Y);
                Assert.InRange(d.Length(), 10f - k - 1f, 10f - k + 2f);
            }
            else Assert.Equal(fadeOut ? 10f - (k - 1) : 10f, d.Length(), 1);
            if (k > 1) Assert.True(MathF.Sign(d.X) != MathF.Sign(lastX), $"frame {k} swung to the same side");
            lastX = d.X;
        }
        _t.Host.RunFrame(0.1);
        Assert.Equal(origin, t.LocalPosition);
        Assert.False(_t.Game.Tweens.IsTweening(t));
    }

    // Killing by target stops that target's tweens only, made this frame or running; killing all runs
    // every kill callback once; a killed tween never moves its value again.
    [Fact]
    public void Kills_stop_exactly_the_tweens_they_name()
    {
        var tw = _t.Game.Tweens;
        float a = 0, b = 0, c = 0;
        int kills = 0;
        object ta = new(), tb = new();
        tw.Float(() => a, v => a = v, 10f, 1f, ta).SetUpdate(true).SetEase(Ease.Linear).OnKill(() => kills++);
        _t.Host.RunFrame(0.25);
        tw.Float(() => a, v => a = v, -10f, 1f, ta).SetUpdate(true).OnKill(() => kills++);
        tw.Float(() => b, v => b = v, 10f, 1f, tb).SetUpdate(true).SetEase(Ease.Linear).OnKill(() => kills++);
        tw.Float(() => c, v => c = v, 10f, 1f).SetUpdate(true).SetEase(Ease.Linear).OnKill(() => kills++);
        Assert.Equal(4, tw.RunningCount);
        Assert.Equal(2, tw.Kill(ta));
        Assert.False(tw.IsTweening(ta));
        Assert.True(tw.IsTweening(tb));
        Assert.Equal(0, tw.Kill(ta));
        _t.Host.RunFrame(0.25);
        Assert.Equal((2.5f, 2.5f, 2.5f), (a, b, c));
        tw.KillAll();
        _t.Host.RunFrame(0.25);
        Assert.Equal((2.5f, 2.5f, 2.5f), (a, b, c));
        Assert.Equal(4, kills);
        Assert.Equal(0, tw.RunningCount);
    }
}
