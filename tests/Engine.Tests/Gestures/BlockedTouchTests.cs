using System.Numerics;
using Engine.Input;
using Engine.Input.Gestures;
using static Engine.Tests.Gestures.TouchScript;
using S = Engine.Input.Gestures.GestureRecognizerState;

namespace Engine.Tests.Gestures;

/// <summary>Touches that begin where something else takes them never reach the recognisers.</summary>
public class BlockedTouchTests
{
    // Left of x = 200 stands for an interface drawn over the view.
    static bool OverPanel(Vector2 p) => p.X < 200;

    static TouchScript Script(out DragProbe probe, out List<S> states)
    {
        var t = new TouchScript();
        states = new List<S>();
        probe = t.Add(new DragProbe(), states);
        t.Dispatcher.TouchBlocked = OverPanel;
        return t;
    }

    [Fact]
    public void A_touch_that_begins_blocked_stays_blocked_after_it_leaves_the_area_and_the_next_one_is_judged_afresh()
    {
        using var t = Script(out var probe, out var states);
        t.Frame(Down(1, 100, 100));
        t.Frame(Move(1, 300, 100));      // off the panel now, still the panel's
        t.Frame(Move(1, 400, 120));
        Assert.True(t.Dispatcher.IsBlocked(1));
        t.Frame(Up(1, 400, 120));
        Assert.False(t.Dispatcher.IsBlocked(1));
        Assert.Empty(states);
        Assert.Empty(probe.Focus);

        // The same finger id put down on the view is the view's.
        t.Frame(Down(1, 300, 100));
        t.Frame(Move(1, 320, 100));
        t.Frame(Up(1, 320, 100));
        Assert.Equal(new[] { S.Began, S.Executing, S.Ended }, states);
    }

    [Fact]
    public void A_touch_that_begins_on_the_view_is_not_taken_when_it_slides_over_the_area()
    {
        using var t = Script(out _, out var states);
        t.Frame(Down(1, 300, 100));
        t.Frame(Move(1, 100, 100));
        t.Frame(Up(1, 100, 100));
        Assert.Equal(new[] { S.Began, S.Executing, S.Ended }, states);
    }

    [Fact]
    public void With_one_finger_on_the_area_a_pinch_does_not_start_and_the_free_finger_still_drags()
    {
        using var t = new TouchScript();
        var scales = new List<S>();
        var drags = new List<S>();
        t.Add(new ScaleGestureRecognizer(), scales);
        t.Add(new DragProbe(), drags);
        t.Dispatcher.TouchBlocked = OverPanel;
        t.Frame(Down(1, 150, 300), Down(2, 400, 300));
        for (int i = 1; i <= 10; i++)
            t.Frame(Move(1, 150 - 10 * i, 300), Move(2, 400 + 10 * i, 300));
        t.Frame(Up(1, 50, 300), Up(2, 500, 300));
        Assert.Empty(scales);
        Assert.Contains(S.Executing, drags);
        Assert.Equal(S.Ended, drags[^1]);
    }

    [Fact]
    public void The_same_pinch_with_both_fingers_on_the_view_scales()
    {
        using var t = new TouchScript();
        var scales = new List<S>();
        t.Add(new ScaleGestureRecognizer(), scales);
        t.Dispatcher.TouchBlocked = OverPanel;
        t.Frame(Down(1, 250, 300), Down(2, 400, 300));
        for (int i = 1; i <= 10; i++)
            t.Frame(Move(1, 250 - 5 * i, 300), Move(2, 400 + 10 * i, 300));
        Assert.Contains(S.Executing, scales);
    }

    [Theory]
    [InlineData(100f, true)]    // pointer over the area, fingers placed on the view
    [InlineData(600f, false)]   // pointer on the view, a finger placed over the area
    public void The_mouse_s_emulated_fingers_are_judged_by_the_pointer(float pointerX, bool blocked)
    {
        using var t = Script(out _, out var states);
        t.Game.Input.PointerPosition = new Vector2(pointerX, 300);
        float a = pointerX < 200 ? 300 : 150;
        t.Frame(new Touch(MouseTouchEmulator.FingerIdA, TouchPhase.Began, new Vector2(a, 300), Vector2.Zero));
        t.Frame(new Touch(MouseTouchEmulator.FingerIdA, TouchPhase.Moved, new Vector2(a + 20, 300), Vector2.Zero));
        t.Frame(new Touch(MouseTouchEmulator.FingerIdA, TouchPhase.Ended, new Vector2(a + 20, 300), Vector2.Zero));
        Assert.Equal(blocked, states.Count == 0);
    }

    [Fact]
    public void Clearing_the_predicate_mid_touch_keeps_a_blocked_touch_blocked_until_it_ends()
    {
        using var t = Script(out _, out var states);
        t.Frame(Down(1, 100, 100));
        t.Dispatcher.TouchBlocked = null;
        t.Frame(Move(1, 300, 100));
        t.Frame(Up(1, 300, 100));
        Assert.Empty(states);
        t.Frame(Down(1, 100, 100));
        t.Frame(Move(1, 300, 100));
        Assert.Equal(new[] { S.Began, S.Executing }, states);
    }

    // With a predicate set, each frame hands on only that frame's touches: two drags in a row are two gestures.
    [Fact]
    public void Two_drags_in_a_row_on_the_view_are_two_gestures_each_seen_once()
    {
        using var t = Script(out var probe, out var states);
        t.Frame(Down(1, 300, 100));
        t.Frame(Move(1, 320, 100));
        t.Frame(Up(1, 320, 100));
        t.Frame(Down(1, 500, 100));
        t.Frame(Move(1, 530, 100));
        t.Frame(Up(1, 530, 100));
        Assert.Equal(new[] { S.Began, S.Executing, S.Ended, S.Began, S.Executing, S.Ended }, states);
        Assert.Equal(new[] { 300f, 320f, 320f, 500f, 530f, 530f }, probe.Focus.Select(f => f.fx));
    }

    // A device that lost a touch's end (a window losing focus) reuses the id: the new touch is judged afresh.
    [Fact]
    public void A_reused_finger_id_whose_end_never_came_is_judged_afresh()
    {
        using var t = Script(out _, out var states);
        t.Frame(Down(1, 100, 100));
        t.Frame(Move(1, 120, 100));
        t.Frame(Down(1, 300, 100));
        Assert.False(t.Dispatcher.IsBlocked(1));
        t.Frame(Move(1, 320, 100));
        Assert.Equal(new[] { S.Began, S.Executing }, states);
    }
}
