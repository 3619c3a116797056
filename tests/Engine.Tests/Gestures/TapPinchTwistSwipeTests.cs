using Engine.Input.Gestures;
using static Engine.Tests.Gestures.TouchScript;
using S = Engine.Input.Gestures.GestureRecognizerState;

namespace Engine.Tests.Gestures;

public class TapGestureTests
{
    [Fact]
    public void Two_quick_taps_end_a_double_tap_once_at_the_last_tap()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        var tap = t.Add(new TapGestureRecognizer { NumberOfTapsRequired = 2 }, states);
        t.Frame(Down(1, 100, 100));
        t.Frame(Up(1, 100, 100));
        t.Idle(5);
        t.Frame(Down(2, 110, 95));
        t.Frame(Up(2, 113, 97));       // lifted a little off where it went down
        t.Idle(60);
        Assert.Equal(new[] { S.Ended }, states);
        Assert.Equal((113f, 97f), (tap.TapX, tap.TapY));
        Assert.Equal((113f, 97f), (tap.FocusX, tap.FocusY));
        Assert.Equal(S.Possible, tap.State);
    }

    // Once a wandering finger has failed the tap, its further moves and its lift fail nothing more.
    [Fact]
    public void A_finger_that_wandered_off_fails_the_tap_once()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new TapGestureRecognizer(), states);
        t.Frame(Down(1, 100, 100));
        t.Frame(Move(1, 160, 100));
        t.Frame(Move(1, 220, 100));
        t.Frame(Move(1, 100, 100));
        t.Frame(Up(1, 100, 100));
        t.Idle(30);
        Assert.Equal(new[] { S.Failed }, states);
    }

    // Rows are names only, so each is a test of its own (delegates do not serialise).
    static Dictionary<string, Action<TouchScript>> NotADoubleTapSequences => new()
    {
        { "second tap too late", t => { t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); t.Idle(30); t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); } },
        { "second tap after one long frame", t => { t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); t.FrameOf(0.5, Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); } },
        { "held through one long frame", t => { t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); t.Frame(Down(1, 100, 100)); t.FrameOf(0.5, Up(1, 100, 100)); } },
        { "second tap too far", t => { t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); t.Frame(Down(1, 300, 100)); t.Frame(Up(1, 300, 100)); } },
        { "finger wandered", t => { t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); t.Frame(Down(1, 100, 100)); t.Frame(Move(1, 160, 100)); t.Frame(Up(1, 160, 100)); } },
        { "finger held", t => { t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); t.Frame(Down(1, 100, 100)); t.Idle(0); for (int i = 0; i < 40; i++) t.Frame(Hold(1, 100, 100)); t.Frame(Up(1, 100, 100)); } },
        { "two fingers", t => { t.Frame(Down(1, 100, 100), Down(2, 140, 100)); t.Frame(Up(1, 100, 100), Up(2, 140, 100)); t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); } },
        { "one tap only", t => { t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100)); t.Idle(60); } },
    };

    public static TheoryData<string> NotADoubleTap => new(NotADoubleTapSequences.Keys);

    [Theory]
    [MemberData(nameof(NotADoubleTap))]
    public void These_are_no_double_tap(string name)
    {
        var sequence = NotADoubleTapSequences[name];
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new TapGestureRecognizer { NumberOfTapsRequired = 2 }, states);
        sequence(t);
        t.Idle(60);
        Assert.True(!states.Contains(S.Ended), name);
    }

    [Fact]
    public void A_late_tap_can_begin_the_next_double_tap()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new TapGestureRecognizer { NumberOfTapsRequired = 2 }, states);
        t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100));
        t.Idle(30);
        t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100));
        t.Frame(Down(1, 100, 100)); t.Frame(Up(1, 100, 100));
        Assert.Equal(S.Ended, states[^1]);
        Assert.Single(states, S.Ended);
    }
}

public class PinchAndTwistTests
{
    [Fact]
    public void Pinch_reports_the_spread_factor_of_each_update()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        var multipliers = new List<float>();
        var pinch = t.Add(new ScaleGestureRecognizer(), states);
        pinch.StateUpdated += r => { if (r.State == S.Executing) multipliers.Add(pinch.ScaleMultiplier); };
        t.Frame(Down(1, 400, 300), Down(2, 500, 300));
        t.Frame(Move(1, 350, 300), Move(2, 550, 300));
        t.Frame(Move(1, 300, 300), Move(2, 600, 300));
        t.Frame(Up(1, 300, 300), Up(2, 600, 300));
        Assert.Equal(new[] { S.Began, S.Executing, S.Executing, S.Ended }, states);
        Assert.Equal(2f, multipliers[0], 5);
        Assert.Equal(1.5f, multipliers[1], 5);
    }

    // The focus is the fingers' midpoint from the moment both are down; at the lift it is where they
    // lifted and the factor says "no change".
    [Fact]
    public void A_pinch_s_focus_follows_the_midpoint_from_the_touch_to_the_lift()
    {
        using var t = new TouchScript();
        var seen = new List<(S state, float focus, float start, float delta, float factor)>();
        var pinch = t.Add(new ScaleGestureRecognizer());
        pinch.StateUpdated += r => seen.Add((r.State, r.FocusX, r.StartFocusX, r.DeltaX, pinch.ScaleMultiplier));
        t.Frame(Down(1, 400, 300), Down(2, 500, 300));
        t.Frame(Move(1, 350, 300), Move(2, 560, 300));
        t.Frame(Move(1, 300, 300), Move(2, 620, 300));
        t.Frame(Up(1, 320, 300), Up(2, 640, 300));
        Assert.Equal(new[] { S.Began, S.Executing, S.Executing, S.Ended }, seen.Select(s => s.state));
        Assert.Equal(new[] { 455f, 455f, 460f, 480f }, seen.Select(s => s.focus));
        Assert.All(seen, s => Assert.Equal(450f, s.start));
        Assert.Equal(new[] { 5f, 5f, 5f, 20f }, seen.Select(s => s.delta));
        Assert.Equal(1f, seen[^1].factor);
    }

    // A third finger fails the pinch; once it lifts, the next movement of the two is a new start point
    // (no report), and the factor is counted from there.
    [Fact]
    public void After_a_third_finger_fails_a_pinch_the_two_left_start_afresh()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        var factors = new List<float>();
        var pinch = t.Add(new ScaleGestureRecognizer { ThresholdUnits = 0 }, states);
        pinch.StateUpdated += r => { if (r.State == S.Executing) factors.Add(pinch.ScaleMultiplier); };
        t.Frame(Down(1, 400, 300), Down(2, 500, 300));
        t.Frame(Move(1, 350, 300), Move(2, 600, 300));
        t.Frame(Hold(1, 350, 300), Hold(2, 600, 300), Down(3, 900, 300));
        Assert.Equal(new[] { S.Began, S.Executing, S.Failed }, states);
        Assert.Equal(1f, pinch.ScaleMultiplier);
        t.Frame(Hold(1, 350, 300), Hold(2, 600, 300), Up(3, 900, 300));
        t.Frame(Move(1, 300, 300), Move(2, 600, 300));
        Assert.Equal(new[] { S.Began, S.Executing, S.Failed }, states);
        t.Frame(Move(1, 250, 300), Move(2, 650, 300));
        Assert.Equal(new[] { S.Began, S.Executing, S.Failed, S.Began, S.Executing }, states);
        Assert.Equal(new[] { 2.5f, 1.33333f }, factors.Select(f => MathF.Round(f, 5)));
    }

    [Fact]
    public void Lifting_one_finger_before_the_pinch_starts_fails_it()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new ScaleGestureRecognizer(), states);
        t.Frame(Down(1, 400, 300), Down(2, 500, 300));
        t.Frame(Move(1, 398, 300), Hold(2, 500, 300));
        t.Frame(Up(1, 398, 300), Hold(2, 500, 300));
        Assert.Equal(new[] { S.Failed }, states);
    }

    // Two fingers put down on one spot: the first update has no spread to divide by and says "no change".
    [Fact]
    public void A_pinch_from_fingers_on_one_spot_reports_finite_factors()
    {
        using var t = new TouchScript();
        var factors = new List<float>();
        var pinch = t.Add(new ScaleGestureRecognizer());
        pinch.StateUpdated += r => { if (r.State == S.Executing) factors.Add(pinch.ScaleMultiplier); };
        t.Frame(Down(1, 400, 300), Down(2, 400, 300));
        t.Frame(Move(1, 350, 300), Move(2, 450, 300));
        t.Frame(Move(1, 300, 300), Move(2, 500, 300));
        Assert.Equal(new[] { 1f, 2f }, factors);
    }

    [Fact]
    public void A_small_spread_change_or_one_finger_does_not_pinch()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new ScaleGestureRecognizer(), states);
        t.Frame(Down(1, 400, 300), Down(2, 500, 300));
        t.Frame(Move(1, 395, 300), Move(2, 505, 300));     // 10 px, under 0.15 in at 96 dpi
        t.Frame(Up(1, 395, 300), Up(2, 505, 300));
        t.Frame(Down(3, 400, 300));
        t.Frame(Move(3, 600, 300));
        t.Frame(Up(3, 600, 300));
        Assert.DoesNotContain(S.Executing, states);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0f, -0.2f)]
    [InlineData(3.1f, 0.1f)]       // across the ±π seam
    [InlineData(-3.1f, -0.1f)]
    public void Twist_reports_the_turn_since_its_previous_update(float startAngle, float turn)
    {
        using var t = new TouchScript();
        var deltas = new List<float>();
        var twist = t.Add(new RotateGestureRecognizer());
        twist.StateUpdated += r => { if (r.State == S.Executing) deltas.Add(twist.RotationRadiansDelta); };
        System.Numerics.Vector2 At(float a, float sign) => new(500 + sign * 100 * MathF.Cos(a), 400 + sign * 100 * MathF.Sin(a));
        var a0 = At(startAngle, -1); var b0 = At(startAngle, 1);
        var a1 = At(startAngle + turn, -1); var b1 = At(startAngle + turn, 1);
        var a2 = At(startAngle + 2 * turn, -1); var b2 = At(startAngle + 2 * turn, 1);
        t.Frame(Down(1, a0.X, a0.Y), Down(2, b0.X, b0.Y));
        t.Frame(Move(1, a1.X, a1.Y), Move(2, b1.X, b1.Y));
        t.Frame(Move(1, a2.X, a2.Y), Move(2, b2.X, b2.Y));
        Assert.Equal(2, deltas.Count);
        Assert.Equal(turn, deltas[0], 4);
        Assert.Equal(turn, deltas[1], 4);
        Assert.Equal(2 * turn, twist.RotationRadians, 4);
    }

    [Fact]
    public void A_turn_below_the_threshold_is_no_twist()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new RotateGestureRecognizer(), states);
        t.Frame(Down(1, 400, 400), Down(2, 600, 400));
        t.Frame(Move(1, 400, 403), Move(2, 600, 397));   // about 0.03 rad
        t.Frame(Up(1, 400, 403), Up(2, 600, 397));
        Assert.DoesNotContain(S.Executing, states);
    }
}

public class SwipeGestureTests
{
    [Theory]
    [InlineData(SwipeGestureRecognizerDirection.Any, 1.5f, 80f, 0f, 3, true)]      // quick flick right
    [InlineData(SwipeGestureRecognizerDirection.Any, 1.5f, 80f, 0f, 120, false)]   // too slow
    [InlineData(SwipeGestureRecognizerDirection.Any, 1.5f, 10f, 0f, 1, false)]     // too short
    [InlineData(SwipeGestureRecognizerDirection.Any, 1.5f, 60f, 60f, 3, false)]    // diagonal
    [InlineData(SwipeGestureRecognizerDirection.Any, 1f, 60f, 60f, 3, true)]       // diagonal with threshold 1
    [InlineData(SwipeGestureRecognizerDirection.Left, 1.5f, 80f, 0f, 3, false)]    // wrong way
    public void Swipe_is_judged_on_lift(SwipeGestureRecognizerDirection direction, float threshold, float dx, float dy, int frames, bool ends)
    {
        using var t = new TouchScript();
        var states = new List<S>();
        var swipe = t.Add(new SwipeGestureRecognizer { Direction = direction, DirectionThreshold = threshold }, states);
        t.Frame(Down(1, 100, 100));
        for (int i = 1; i <= frames; i++) t.Frame(Move(1, 100 + dx * i / frames, 100 + dy * i / frames));
        t.Frame(Up(1, 100 + dx, 100 + dy));
        Assert.Equal(ends ? S.Ended : S.Failed, states.Single());
        if (ends) Assert.Equal((100 + dx, 100 + dy), (swipe.FocusX, swipe.FocusY));
    }
}
