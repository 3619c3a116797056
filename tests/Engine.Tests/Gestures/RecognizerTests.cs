using Engine.Input.Gestures;
using static Engine.Tests.Gestures.TouchScript;
using S = Engine.Input.Gestures.GestureRecognizerState;

namespace Engine.Tests.Gestures;

/// <summary>One-finger recogniser that starts on any movement and ends on lift, recording its focus as it goes.</summary>
sealed class DragProbe : GestureRecognizer
{
    public readonly List<(float fx, float fy, float sx, float sy, float dx, float dy)> Focus = new();

    void Note()
    {
        CalculateFocus();
        Focus.Add((FocusX, FocusY, StartFocusX, StartFocusY, DeltaX, DeltaY));
    }

    protected override void TouchesBegan(IReadOnlyList<GestureTouch> touches) => Note();

    protected override void TouchesMoved()
    {
        Note();
        SetState(S.Executing);
    }

    protected override void TouchesEnded(IReadOnlyList<GestureTouch> touches)
    {
        Note();
        SetState(State == S.Possible ? S.Failed : S.Ended);
    }

    public void EndNow() => SetState(S.Ended);
    public void ResetNow() => SetState(S.Possible);
}

public class GestureRecognizerBaseTests
{
    [Fact]
    public void Focus_start_is_fixed_by_the_first_computation_after_a_reset()
    {
        using var t = new TouchScript();
        var probe = t.Add(new DragProbe());
        t.Frame(Down(1, 100, 100));
        t.Frame(Move(1, 110, 100));
        t.Frame(Move(1, 130, 90));
        probe.EndNow();                 // reset with the finger still down
        t.Frame(Move(1, 135, 90));
        t.Frame(Move(1, 140, 95));

        Assert.Equal((100f, 100f, 100f, 100f, 0f, 0f), probe.Focus[0]);
        Assert.Equal((110f, 100f, 100f, 100f, 10f, 0f), probe.Focus[1]);
        Assert.Equal((130f, 90f, 100f, 100f, 20f, -10f), probe.Focus[2]);
        Assert.Equal((135f, 90f, 135f, 90f, 0f, 0f), probe.Focus[3]);   // the held finger starts the next gesture
        Assert.Equal((140f, 95f, 135f, 90f, 5f, 5f), probe.Focus[4]);
    }

    [Fact]
    public void Executing_from_possible_passes_through_began_and_each_update_notifies()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new DragProbe(), states);
        t.Frame(Down(1, 0, 0));
        t.Frame(Move(1, 5, 0));
        t.Frame(Move(1, 9, 0));
        t.Frame(Up(1, 9, 0));
        Assert.Equal(new[] { S.Began, S.Executing, S.Executing, S.Ended }, states);
    }

    [Fact]
    public void A_touch_beyond_the_maximum_fails_the_gesture_and_keeps_movement_away_until_it_lifts()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        var probe = t.Add(new DragProbe(), states);
        t.Frame(Down(1, 0, 0));
        t.Frame(Move(1, 5, 0));
        t.Frame(Move(1, 6, 0), Down(2, 300, 300));
        t.Frame(Move(1, 20, 0), Move(2, 310, 300));
        Assert.Equal(new[] { S.Began, S.Executing, S.Failed }, states);
        Assert.Equal(S.Possible, probe.State);

        t.Frame(Hold(1, 20, 0), Up(2, 310, 300));
        t.Frame(Move(1, 25, 0));
        Assert.Equal(new[] { S.Began, S.Executing, S.Failed, S.Began, S.Executing }, states);
        Assert.Equal(1, probe.TrackedTouchCount);
    }

    [Fact]
    public void Raising_the_minimum_above_the_maximum_raises_the_maximum()
    {
        var probe = new DragProbe { MinimumNumberOfTouchesToTrack = 3 };
        Assert.Equal((3, 3), (probe.MinimumNumberOfTouchesToTrack, probe.MaximumNumberOfTouchesToTrack));
    }

    [Fact]
    public void Lowering_the_maximum_below_the_minimum_lowers_the_minimum()
    {
        var probe = new DragProbe { MaximumNumberOfTouchesToTrack = 3, MinimumNumberOfTouchesToTrack = 3 };
        probe.MaximumNumberOfTouchesToTrack = 1;
        Assert.Equal((1, 1), (probe.MinimumNumberOfTouchesToTrack, probe.MaximumNumberOfTouchesToTrack));
    }

    [Fact]
    public void Distance_units_are_inches_of_the_input_dpi()
    {
        using var t = new TouchScript();
        var probe = t.Add(new DragProbe());
        t.Game.Input.Dpi = 192f;
        t.Frame();
        Assert.Equal(0.5f, probe.DistanceUnits(96f));
        Assert.Equal(1f, probe.DistanceUnits(115.2f, 153.6f), 5);
    }

    [Fact]
    public void The_dispatcher_is_one_per_game_and_drops_removed_recognisers()
    {
        using var t = new TouchScript();
        Assert.Same(t.Dispatcher, GestureDispatcher.For(t.Game));
        var states = new List<S>();
        var probe = t.Add(new DragProbe(), states);
        t.Dispatcher.AddGesture(probe);
        Assert.Single(t.Dispatcher.Gestures);
        Assert.True(t.Dispatcher.RemoveGesture(probe));
        t.Frame(Down(1, 0, 0));
        t.Frame(Move(1, 50, 0));
        Assert.Empty(states);
    }

    // A change to the list after the dispatcher has run a frame: a recogniser removed then no longer
    // hears, one added in the same step does; a null is refused at once rather than at the next frame.
    [Fact]
    public void Recognisers_added_and_removed_between_frames_take_effect_at_the_next_frame()
    {
        using var t = new TouchScript();
        var first = new List<S>();
        var second = new List<S>();
        var a = t.Add(new DragProbe(), first);
        t.Frame();
        Assert.True(t.Dispatcher.RemoveGesture(a));
        Assert.False(t.Dispatcher.RemoveGesture(a));
        t.Frame(Down(1, 0, 0));
        t.Frame(Move(1, 50, 0));
        t.Frame(Up(1, 50, 0));
        Assert.Empty(first);

        t.Dispatcher.AddGesture(a);
        t.Frame();
        var b = t.Add(new DragProbe(), second);
        t.Dispatcher.RemoveGesture(a);
        t.Frame(Down(1, 0, 0));
        t.Frame(Move(1, 50, 0));
        Assert.Empty(first);
        Assert.Equal(new[] { S.Began, S.Executing }, second);
        Assert.Throws<ArgumentNullException>(() => t.Dispatcher.AddGesture(null!));
        Assert.Equal(new[] { b }, t.Dispatcher.Gestures);
    }
}

public class GestureDependencyTests
{
    static (TouchScript t, DragProbe drag, TapGestureRecognizer tap, List<S> dragStates, List<S> tapStates) Setup()
    {
        var t = new TouchScript();
        var dragStates = new List<S>();
        var tapStates = new List<S>();
        var drag = t.Add(new DragProbe(), dragStates);
        var tap = t.Add(new TapGestureRecognizer { NumberOfTapsRequired = 2 }, tapStates);
        drag.RequireGestureRecognizerToFail(tap);
        return (t, drag, tap, dragStates, tapStates);
    }

    [Fact]
    public void A_start_waits_until_the_other_fails_and_then_happens_in_that_frame()
    {
        var (t, drag, _, dragStates, tapStates) = Setup();
        using var _t = t;
        t.Frame(Down(1, 100, 100));
        t.Frame(Move(1, 110, 100));      // 10 px: still a possible tap
        Assert.Empty(dragStates);
        t.Frame(Move(1, 200, 100));      // far beyond the tap's travel: the tap fails
        Assert.Equal(new[] { S.Failed }, tapStates);
        Assert.Equal(new[] { S.Began, S.Executing }, dragStates);
        Assert.Equal(S.Executing, drag.State);
    }

    [Fact]
    public void A_held_finger_starts_the_waiting_gesture_once_the_tap_times_out()
    {
        var (t, drag, _, dragStates, _) = Setup();
        using var _t = t;
        t.Frame(Down(1, 100, 100));
        t.Frame(Move(1, 103, 100));
        Assert.Empty(dragStates);
        for (int i = 0; i < 30 && drag.State == S.Possible; i++) t.Frame(Hold(1, 103, 100));
        Assert.Equal(S.Executing, drag.State);
    }

    [Fact]
    public void A_start_is_dropped_when_the_other_succeeds()
    {
        var (t, _, _, dragStates, tapStates) = Setup();
        using var _t = t;
        t.Frame(Down(1, 100, 100));
        t.Frame(Up(1, 100, 100));
        t.Frame(Down(1, 102, 100));
        t.Frame(Move(1, 104, 101));      // jitter inside the tap: the drag's start waits
        t.Frame(Up(1, 104, 101));
        Assert.Equal(new[] { S.Ended }, tapStates);
        Assert.DoesNotContain(S.Began, dragStates);
        Assert.DoesNotContain(S.Ended, dragStates);
    }
}

/// <summary>A recogniser the test drives by hand; it is in progress when the test says so, or by the base rule.</summary>
public sealed class HandProbe : GestureRecognizer
{
    public bool? Busy;
    public override bool IsInProgress => Busy ?? base.IsInProgress;
    public void Go(S state) => SetState(state);
}

public class GestureTrackingTests
{
    // Setters applied in order, then the limits read back: neither goes below one, and each pulls the other along.
    [Theory]
    [InlineData("max=3", 1, 3)]
    [InlineData("max=0", 1, 1)]
    [InlineData("min=0", 1, 1)]
    [InlineData("min=-2,max=-5", 1, 1)]
    [InlineData("max=4,min=2", 2, 4)]
    [InlineData("min=3,max=2", 2, 2)]
    public void Touch_limits_stay_at_least_one_and_in_order(string setters, int min, int max)
    {
        var probe = new DragProbe();
        foreach (var s in setters.Split(','))
        {
            int value = int.Parse(s[4..], System.Globalization.CultureInfo.InvariantCulture);
            if (s.StartsWith("min", StringComparison.Ordinal)) probe.MinimumNumberOfTouchesToTrack = value;
            else probe.MaximumNumberOfTouchesToTrack = value;
        }
        Assert.Equal((min, max), (probe.MinimumNumberOfTouchesToTrack, probe.MaximumNumberOfTouchesToTrack));
    }

    [Fact]
    public void The_tracked_count_is_within_range_at_both_limits_and_not_below()
    {
        using var t = new TouchScript();
        var probe = t.Add(new DragProbe { MaximumNumberOfTouchesToTrack = 3, MinimumNumberOfTouchesToTrack = 2 });
        var seen = new List<bool>();
        t.Frame(Down(1, 0, 0)); seen.Add(probe.TrackedTouchCountIsWithinRange);
        t.Frame(Hold(1, 0, 0), Down(2, 50, 0)); seen.Add(probe.TrackedTouchCountIsWithinRange);
        t.Frame(Hold(1, 0, 0), Hold(2, 50, 0), Down(3, 100, 0)); seen.Add(probe.TrackedTouchCountIsWithinRange);
        Assert.Equal(new[] { false, true, true }, seen);
    }

    // In progress: started, or possible with touches of its own and none beyond the maximum.
    [Fact]
    public void A_recogniser_is_in_progress_while_it_holds_touches_and_not_while_one_is_beyond_its_maximum()
    {
        using var t = new TouchScript();
        var probe = t.Add(new DragProbe());
        var seen = new List<bool> { probe.IsInProgress };
        t.Frame(Down(1, 0, 0)); seen.Add(probe.IsInProgress);
        t.Frame(Move(1, 5, 0)); seen.Add(probe.IsInProgress);
        t.Frame(Hold(1, 5, 0), Down(2, 100, 100)); seen.Add(probe.IsInProgress);
        t.Frame(Hold(1, 5, 0), Up(2, 100, 100)); seen.Add(probe.IsInProgress);
        t.Frame(Up(1, 5, 0)); seen.Add(probe.IsInProgress);
        Assert.Equal(new[] { false, true, true, false, true, false }, seen);
    }

    [Fact]
    public void A_repeated_report_of_a_touch_beginning_tracks_it_once()
    {
        using var t = new TouchScript();
        var probe = t.Add(new DragProbe { MaximumNumberOfTouchesToTrack = 2 });
        t.Frame(Down(1, 0, 0));
        t.Frame(Down(1, 0, 0));
        Assert.Equal(1, probe.TrackedTouchCount);
    }

    // A touch the system took back (a call, a palm) fails what it was part of: no tap, no drag end.
    [Fact]
    public void A_canceled_touch_fails_the_gesture_instead_of_ending_it()
    {
        using var t = new TouchScript();
        var drags = new List<S>();
        var taps = new List<S>();
        t.Add(new DragProbe(), drags);
        t.Add(new TapGestureRecognizer(), taps);
        t.Frame(Down(1, 100, 100));
        t.Frame(new Engine.Input.Touch(1, Engine.Input.TouchPhase.Canceled, new System.Numerics.Vector2(100, 100), System.Numerics.Vector2.Zero));
        Assert.Equal(new[] { S.Failed }, taps);
        t.Frame(Down(2, 100, 100));
        t.Frame(Move(2, 140, 100));
        t.Frame(new Engine.Input.Touch(2, Engine.Input.TouchPhase.Canceled, new System.Numerics.Vector2(140, 100), System.Numerics.Vector2.Zero));
        Assert.Equal(S.Failed, drags[^1]);
        Assert.DoesNotContain(S.Ended, drags);
    }

    [Fact]
    public void A_touch_beyond_the_maximum_with_nothing_tracked_fails_nothing()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new DragProbe(), states);
        t.Frame(Down(1, 0, 0), Down(2, 100, 0));     // the second finger fails the gesture
        t.Frame(Up(1, 0, 0), Hold(2, 100, 0));
        t.Frame(Hold(2, 100, 0), Down(3, 200, 0));    // nothing tracked: no second failure
        Assert.Equal(new[] { S.Failed }, states);
    }

    // A frame whose input gives no resolution keeps the last one the recogniser knew.
    [Theory]
    [InlineData(0f, 96f)]
    [InlineData(-1f, 96f)]
    [InlineData(200f, 200f)]
    public void Distance_units_keep_the_last_known_dpi_when_a_frame_gives_none(float dpi, float used)
    {
        using var t = new TouchScript();
        var probe = t.Add(new DragProbe());
        t.Frame();
        t.Game.Input.Dpi = dpi;
        t.Frame();
        Assert.Equal(1f, probe.DistanceUnits(used), 5);
    }

    [Fact]
    public void Setting_possible_resets_without_a_notification_and_the_next_movement_starts_afresh()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        var probe = t.Add(new DragProbe(), states);
        t.Frame(Down(1, 100, 100));
        t.Frame(Move(1, 120, 100));
        probe.ResetNow();
        Assert.Equal(S.Possible, probe.State);
        Assert.Equal(new[] { S.Began, S.Executing }, states);
        t.Frame(Move(1, 130, 100));
        Assert.Equal(new[] { S.Began, S.Executing, S.Began, S.Executing }, states);
        Assert.Equal((130f, 130f), (probe.StartFocusX, probe.FocusX));
    }
}

/// <summary>A start held back by another recogniser, with both driven by hand.</summary>
public class GestureRequirementTests
{
    public sealed class Pair : IDisposable
    {
        public readonly TouchScript T = new();
        public readonly List<S> States = new();
        public readonly HandProbe Waiting, Required;

        public Pair()
        {
            Waiting = T.Add(new HandProbe(), States);
            Required = T.Add(new HandProbe { Busy = true });
            Waiting.RequireGestureRecognizerToFail(Required);
            T.Frame(Down(1, 0, 0));
            Waiting.Go(S.Executing);
        }

        public void Dispose() => T.Dispose();
    }

    // What happens to a start that waits, after each way the other recogniser can settle.
    // Rows are names only, so each is a test of its own (delegates do not serialise).
    static Dictionary<string, (Action<Pair> settle, S[] expected)> SettlingCases => new()
    {
        { "still in progress", (p => p.T.Frame(Hold(1, 0, 0)), Array.Empty<S>()) },
        { "fails: the start happens at once", (p => { p.Required.Busy = false; p.Required.Go(S.Failed); }, new[] { S.Began, S.Executing }) },
        { "leaves progress without a state of its own: the start happens that frame", (p => { p.Required.Busy = false; p.T.Frame(Hold(1, 0, 0)); }, new[] { S.Began, S.Executing }) },
        { "succeeds: the start is dropped", (p => { p.Required.Busy = false; p.Required.Go(S.Ended); p.T.Frame(Hold(1, 0, 0)); }, Array.Empty<S>()) },
        { "fails after the waiting one's touch lifted: the start is dropped", (p => { p.T.Frame(Up(1, 0, 0)); p.Required.Busy = false; p.Required.Go(S.Failed); p.T.Frame(); }, Array.Empty<S>()) },
    };

    public static TheoryData<string> Settlings => new(SettlingCases.Keys);

    [Theory]
    [MemberData(nameof(Settlings))]
    public void A_waiting_start_follows_how_the_other_settles(string name)
    {
        var (settle, expected) = SettlingCases[name];
        using var p = new Pair();
        Assert.Empty(p.States);
        settle(p);
        Assert.True(expected.SequenceEqual(p.States), $"{name}: {string.Join(",", p.States)}");
    }

    [Fact]
    public void A_failure_is_not_held_back_by_the_other_recogniser()
    {
        using var p = new Pair();
        p.Waiting.Go(S.Failed);
        Assert.Equal(new[] { S.Failed }, p.States);
    }

    [Fact]
    public void A_recogniser_cannot_wait_for_itself()
    {
        var probe = new HandProbe();
        Assert.Throws<ArgumentException>(() => probe.RequireGestureRecognizerToFail(probe));
    }
}
