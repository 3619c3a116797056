using Engine.Tweens;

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
    [InlineData(1, new[] { 0.25, 0.5 }, 7.5f, 0)]
    [InlineData(1, new[] { 2.5 }, 10f, 1)]
    [InlineData(2, new[] { 1.5, 0.25 }, 7.5f, 0)]
    [InlineData(2, new[] { 0.75, 0.75, 0.75 }, 10f, 1)]
    [InlineData(2, new[] { 2.5 }, 10f, 1)]
    [InlineData(-1, new[] { 3.25 }, 2.5f, 0)]
    [InlineData(-1, new[] { 0.6, 0.6, 0.6 }, 8f, 0)]
    public void Loops_carry_time_over_across_long_frames(int loops, double[] frames, float value, int completions)
    {
        float x = 0f;
        int done = 0;
        var tween = _t.Game.Tweens.Float(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true).SetLoops(loops);
        tween.OnComplete(() => done++);
        foreach (var f in frames) _t.Host.RunFrame(f);
        Assert.Equal(value, x, 3);
        Assert.Equal(completions, done);
        Assert.Equal(completions == 0, tween.IsActive);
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
}
