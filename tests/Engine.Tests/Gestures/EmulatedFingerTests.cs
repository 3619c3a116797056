using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Gestures;

/// <summary>The mouse's emulated fingers at the ends of their gestures: release, hand-over to real touches, the centre.</summary>
public class EmulatedFingerTests
{
    static readonly Vector2 Centre = MouseTouchEmulatorTests.Centre;

    readonly MouseTouchEmulatorTests.Desk _desk = new();

    List<Touch> Frame(Vector2 pointer, bool left = false, bool right = false, float wheel = 0, params Touch[] real) =>
        _desk.Frame(pointer, left, right, wheel, real);

    static readonly Touch Real = new(0, TouchPhase.Began, new Vector2(50, 50), Vector2.Zero);

    [Fact]
    public void A_drag_let_go_after_a_move_ends_with_the_last_step_and_emulation_stops()
    {
        Frame(new(100, 100), left: true);
        Assert.True(_desk.Emulator.IsEmulating);
        var up = Frame(new(130, 80)).Single();
        Assert.Equal((TouchPhase.Ended, new Vector2(130, 80), new Vector2(30, -20)), (up.Phase, up.Position, up.DeltaPosition));
        Assert.False(_desk.Emulator.IsEmulating);
    }

    // After real touches cancelled a drag, a left button still held drags again; not while the right is held too.
    [Theory]
    [InlineData(false, "Began")]
    [InlineData(true, "")]
    public void A_left_button_still_held_after_real_touches_drags_again_unless_the_right_is_held(bool right, string next)
    {
        Frame(new(100, 100), left: true);
        Frame(new(100, 100), left: true, right: right, real: Real);
        var after = Frame(new(120, 100), left: true, right: right);
        Assert.Equal(next, string.Join(" ", after.Select(t => t.Phase)));
    }

    // A right press at the very centre has no direction: the fingers lie along x at the smallest radius;
    // a pointer back at the centre leaves them where they are; holding still is stationary.
    [Fact]
    public void A_twist_at_the_centre_keeps_its_fingers_and_reports_each_step()
    {
        var began = Frame(Centre, right: true);
        Assert.Equal(new[] { Centre + new Vector2(40, 0), Centre - new Vector2(40, 0) }, began.Select(t => t.Position));
        var turned = Frame(Centre + new Vector2(0, 300), right: true);
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Moved }, turned.Select(t => t.Phase));
        Assert.Equal(Centre + new Vector2(0, 40), turned[0].Position);
        Assert.Equal(new Vector2(-40, 40), turned[0].DeltaPosition);
        Assert.Equal(new Vector2(40, -40), turned[1].DeltaPosition);
        var still = Frame(Centre, right: true);
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Stationary }, still.Select(t => t.Phase));
        Assert.Equal(turned.Select(t => t.Position), still.Select(t => t.Position));
        Assert.All(still, t => Assert.Equal(Vector2.Zero, t.DeltaPosition));

        var ended = Frame(Centre + new Vector2(-300, 0));
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, ended.Select(t => t.Phase));
        Assert.Equal(new Vector2(-40, -40), ended[0].DeltaPosition);
        Assert.Equal(new Vector2(40, 40), ended[1].DeltaPosition);
        Assert.False(_desk.Emulator.IsEmulating);
    }

    [Fact]
    public void Each_pinch_finger_reports_its_own_step()
    {
        var pointer = new Vector2(500, 500);
        Frame(pointer, wheel: 1);
        var spread = Frame(pointer);
        Assert.Equal(new Vector2(-12, 0), spread[0].DeltaPosition, new Approx());
        Assert.Equal(new Vector2(12, 0), spread[1].DeltaPosition, new Approx());
        for (int i = 0; i < 30 && spread[0].Phase != TouchPhase.Ended; i++) spread = Frame(pointer);
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, spread.Select(t => t.Phase));
        Assert.All(spread, t => Assert.Equal(Vector2.Zero, t.DeltaPosition));
    }

    [Theory]
    [InlineData("twist")]
    [InlineData("pinch")]
    public void Real_touches_cancel_both_fingers_of_a_two_finger_gesture(string gesture)
    {
        if (gesture == "twist") Frame(Centre + new Vector2(200, 0), right: true);
        else Frame(new(500, 500), wheel: 1);
        var cancelled = Frame(new(500, 500), right: gesture == "twist", real: Real);
        Assert.Equal(new[] { (MouseTouchEmulator.FingerIdA, TouchPhase.Canceled), (MouseTouchEmulator.FingerIdB, TouchPhase.Canceled) },
            cancelled.Select(t => (t.FingerId, t.Phase)));
        Assert.False(_desk.Emulator.IsEmulating);
    }

    sealed class Approx : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
