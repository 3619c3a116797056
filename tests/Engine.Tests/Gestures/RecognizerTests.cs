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
