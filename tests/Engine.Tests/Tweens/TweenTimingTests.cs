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
    // A frame that reaches the end exactly ends the pass; no passes means one; a tween of no length
    // plays one pass a frame, starting again from its start value between passes.
    [Theory]
    [InlineData(1, 1f, new[] { 0.25, 0.5 }, 7.5f, 0)]
    [InlineData(1, 1f, new[] { 2.5 }, 10f, 1)]
    [InlineData(2, 1f, new[] { 1.5, 0.25 }, 7.5f, 0)]
    [InlineData(2, 1f, new[] { 0.75, 0.75, 0.75 }, 10f, 1)]
    [InlineData(2, 1f, new[] { 2.5 }, 10f, 1)]
    [InlineData(-1, 1f, new[] { 3.25 }, 2.5f, 0)]
    [InlineData(-1, 1f, new[] { 0.6, 0.6, 0.6 }, 8f, 0)]
    [InlineData(1, 0f, new[] { 0.02 }, 10f, 1)]
    [InlineData(1, 1f, new[] { 0.5, 0.5 }, 10f, 1)]
    [InlineData(0, 1f, new[] { 0.5, 0.75 }, 10f, 1)]
    [InlineData(3, 0f, new[] { 0.02, 0.02 }, 0f, 0)]
    [InlineData(3, 0f, new[] { 0.02, 0.02, 0.02 }, 10f, 1)]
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

    // A part can be any float tween, also one of no length, which sets its value as its turn comes; the
    // parts are driven by the sequence alone, and a sequence of no parts ends at once.
    [Fact]
    public void A_sequence_drives_its_own_parts_and_an_empty_one_ends_at_once()
    {
        var tw = _t.Game.Tweens;
        float x = 0f, y = 0f;
        object part = new();
        var s = tw.Sequence(_t);
        s.Append(f => f.Float(() => x, v => x = v, 10f, 1f, part).SetEase(Ease.Linear), 1f);
        s.Append(f => f.Float(() => y, v => y = v, 5f, 0f), 0f);
        s.Append(f => f.Float(() => x, v => x = v, 0f, 1f).SetEase(Ease.Linear), 1f);
        s.SetUpdate(true);
        _t.Host.RunFrame(0.5);
        Assert.Equal((5f, 0f), (x, y));
        _t.Host.RunFrame(0.25);
        Assert.Equal((7.5f, 0f), (x, y));
        Assert.False(tw.IsTweening(part));
        _t.Host.RunFrame(0.5);
        Assert.Equal(5f, y);
        Assert.Equal(7.5f, x, 3);
        _t.Host.RunFrame(1.0);
        Assert.Equal(0f, x, 3);
        Assert.False(tw.IsTweening(_t));

        int done = 0;
        tw.Sequence().OnComplete(() => done++);
        _t.Host.RunFrame(0.02);
        Assert.Equal(1, done);
    }

    // Two parts, 1 -> 0.5 in one second and back to 1 in half a second; the second takes its start value
    // when its turn comes, and a frame may end in either part or skip a whole part.
    [Theory]
    [InlineData(1, new[] { 0.5 }, 0.75f, true)]
    [InlineData(1, new[] { 1.25 }, 0.75f, true)]
    [InlineData(1, new[] { 0.5, 0.5, 0.25 }, 0.75f, true)]
    [InlineData(1, new[] { 0.9, 0.5 }, 0.9f, true)]
    [InlineData(1, new[] { 0.25, 0.5 }, 0.625f, true)]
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
    // falls in a straight line with fading, and the object ends where it started. There are as many
    // shakes as the vibrato per second gives over the duration; the first grows out of the start.
    [Theory]
    [InlineData(1f, 10, true, false)]
    [InlineData(1f, 10, false, false)]
    [InlineData(1f, 10, true, true)]
    [InlineData(0.5f, 10, true, false)]
    public void A_shake_swings_about_its_start_and_fades_to_it(float duration, int vibrato, bool fadeOut, bool snapping)
    {
        var t = _t.Game.Scene.CreateObject("w").Transform;
        var origin = new System.Numerics.Vector3(10, 20, 5);
        t.LocalPosition = origin;
        _t.Game.Tweens.ShakePosition(t, duration, 10f, vibrato, 0f, snapping, fadeOut).SetUpdate(true);
        int count = (int)MathF.Round(vibrato * duration);
        double shake = duration / count;
        _t.Host.RunFrame(shake / 2);
        if (!snapping) Assert.Equal(5f, (t.LocalPosition - origin).Length(), 1);
        _t.Host.RunFrame(shake / 2);
        float lastX = 0f;
        for (int k = 1; k < count; k++)
        {
            if (k > 1) _t.Host.RunFrame(shake);
            var d = t.LocalPosition - origin;
            Assert.Equal(0f, d.Z);
            float size = fadeOut ? 10f * (1f - (k - 1f) / count) : 10f;
            if (snapping)
            {
                Assert.Equal(MathF.Round(d.X), d.X);
                Assert.Equal(MathF.Round(d.Y), d.Y);
                Assert.InRange(d.Length(), size - 1f, size + 1f);
            }
            else Assert.Equal(size, d.Length(), 1);
            if (k > 1) Assert.True(MathF.Sign(d.X) != MathF.Sign(lastX), $"shake {k} swung to the same side");
            lastX = d.X;
        }
        _t.Host.RunFrame(shake);
        Assert.Equal(origin, t.LocalPosition);
        Assert.False(_t.Game.Tweens.IsTweening(t));
    }

    // With randomness each shake turns about by half a turn give or take that many degrees, a different
    // amount each time.
    [Fact]
    public void A_random_shake_turns_by_half_a_turn_give_or_take_the_randomness()
    {
        var t = _t.Game.Scene.CreateObject("w").Transform;
        _t.Game.Tweens.ShakePosition(t, 1f, 1f, 50, 60f, false, fadeOut: false).SetUpdate(true);
        var turns = new List<float>();
        float? last = null;
        for (int k = 1; k < 50; k++)
        {
            _t.Host.RunFrame(0.02);
            float angle = MathF.Atan2(t.LocalPosition.Y, t.LocalPosition.X) * 180f / MathF.PI;
            if (last is float l) turns.Add(((angle - l) % 360f + 360f) % 360f);
            last = angle;
        }
        Assert.All(turns, a => Assert.InRange(a, 120f - 0.5f, 240f + 0.5f));
        Assert.True(turns.Max() - turns.Min() > 60f, $"turns spread only {turns.Max() - turns.Min()} degrees");
        Assert.Contains(turns, a => a < 180f);
        Assert.Contains(turns, a => a > 180f);
    }

    // A tween that ends runs its completion and then its kill callback, once; a kill that completes jumps
    // to the end first; a plain kill runs the kill callback only; an ended tween cannot be ended again.
    [Theory]
    [InlineData("runs out", 10f, "complete kill", true)]
    [InlineData("kill completing", 10f, "complete kill", true)]
    [InlineData("kill by target completing", 10f, "complete kill", true)]
    [InlineData("kill", 2.5f, "kill", false)]
    [InlineData("kill by target", 2.5f, "kill", false)]
    public void An_ended_tween_runs_its_callbacks_once_in_order(string how, float value, string callbacks, bool complete)
    {
        var tw = _t.Game.Tweens;
        float x = 0f;
        var calls = new List<string>();
        var tween = tw.Float(() => x, v => x = v, 10f, 1f, _t).SetUpdate(true).SetEase(Ease.Linear)
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        _t.Host.RunFrame(0.25);
        switch (how)
        {
            case "runs out": _t.Host.RunFrame(1.0); break;
            case "kill completing": tween.Kill(complete: true); break;
            case "kill by target completing": Assert.Equal(1, tw.Kill(_t, complete: true)); break;
            case "kill": tween.Kill(); break;
            case "kill by target": Assert.Equal(1, tw.Kill(_t)); break;
        }
        Assert.Equal(value, x, 3);
        Assert.Equal(callbacks, string.Join(" ", calls));
        Assert.False(tween.IsActive);
        Assert.Equal(complete, tween.IsComplete);
        tween.Kill();
        tween.Kill(complete: true);
        _t.Host.RunFrame(0.25);
        Assert.Equal(value, x, 3);
        Assert.Equal(callbacks, string.Join(" ", calls));
        Assert.Equal(0, tw.RunningCount);
    }

    // A completion that kills a tween ticked before it leaves the tweens after it on time.
    [Fact]
    public void A_completion_that_kills_an_earlier_tween_does_not_hold_up_the_later_ones()
    {
        var tw = _t.Game.Tweens;
        float a = 0, b = 0, c = 0;
        var first = tw.Float(() => a, v => a = v, 10f, 1f).SetUpdate(true).SetEase(Ease.Linear);
        tw.Float(() => b, v => b = v, 10f, 0.5f).SetUpdate(true).OnComplete(() => first.Kill());
        tw.Float(() => c, v => c = v, 10f, 1f).SetUpdate(true).SetEase(Ease.Linear);
        _t.Host.RunFrame(0.25);
        _t.Host.RunFrame(0.25);
        Assert.Equal((5f, 10f, 5f), (a, b, c));
        _t.Host.RunFrame(0.25);
        Assert.Equal((5f, 7.5f), (a, c));
    }

    // Killing everything also stops tweens made this frame, before they ever ran.
    [Fact]
    public void Killing_all_stops_tweens_not_yet_run()
    {
        var tw = _t.Game.Tweens;
        float a = 0;
        var tween = tw.Float(() => a, v => a = v, 10f, 1f).SetUpdate(true);
        tw.KillAll();
        _t.Host.RunFrame(0.5);
        Assert.Equal(0f, a);
        Assert.False(tween.IsActive);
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
