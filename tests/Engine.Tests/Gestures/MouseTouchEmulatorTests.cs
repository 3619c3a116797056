using System.Numerics;
using Engine.Input;
using Engine.Input.Gestures;
using S = Engine.Input.Gestures.GestureRecognizerState;

namespace Engine.Tests.Gestures;

public class MouseTouchEmulatorTests
{
    internal static readonly Vector2 Centre = new(960, 540);

    /// <summary>One host frame: mouse state in, emulated touches out.</summary>
    internal sealed class Desk
    {
        public readonly InputState Input = new();
        public readonly MouseTouchEmulator Emulator = new();
        public double Now;

        public List<Touch> Frame(Vector2 pointer, bool left = false, bool right = false, float wheel = 0, params Touch[] real)
        {
            Input.BeginFrame();
            foreach (var t in real) Input.AddTouch(t);
            Input.PointerPosition = pointer;
            Input.MouseWheel = wheel;
            Input.SetMouseButton(MouseButton.Left, left);
            Input.SetMouseButton(MouseButton.Right, right);
            Emulator.Emulate(Input, Centre, Now);
            Now += 1.0 / 60.0;
            return Input.Touches.Where(t => t.FingerId >= MouseTouchEmulator.FingerIdA).ToList();
        }
    }

    [Fact]
    public void A_left_drag_is_one_finger()
    {
        var d = new Desk();
        var down = d.Frame(new(100, 100), left: true).Single();
        var moved = d.Frame(new(130, 90), left: true).Single();
        var held = d.Frame(new(130, 90), left: true).Single();
        var up = d.Frame(new(130, 90)).Single();
        Assert.Equal((TouchPhase.Began, new Vector2(100, 100)), (down.Phase, down.Position));
        Assert.Equal((TouchPhase.Moved, new Vector2(130, 90), new Vector2(30, -10)), (moved.Phase, moved.Position, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, held.Phase);
        Assert.Equal(TouchPhase.Ended, up.Phase);
        Assert.Empty(d.Frame(new(130, 90)));
    }

    [Fact]
    public void The_wheel_spreads_two_fingers_by_a_fixed_factor_per_notch_and_lifts_them_after_a_pause()
    {
        var d = new Desk();
        var pointer = new Vector2(500, 500);
        var began = d.Frame(pointer, wheel: 1);
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));
        float Spread(List<Touch> ts) => Vector2.Distance(ts[0].Position, ts[1].Position);
        float s0 = Spread(began);
        var first = d.Frame(pointer);
        Assert.Equal(1.1f, Spread(first) / s0, 4);
        var second = d.Frame(pointer, wheel: -2);
        Assert.Equal(1f / 1.21f, Spread(second) / Spread(first), 4);
        Assert.Equal(pointer, (second[0].Position + second[1].Position) / 2);

        List<Touch> last = second;
        for (int i = 0; i < 30 && last.Count > 0 && last[0].Phase != TouchPhase.Ended; i++) last = d.Frame(pointer);
        Assert.All(last, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Empty(d.Frame(pointer));
    }

    [Fact]
    public void A_right_drag_turns_two_fingers_about_the_centre_without_changing_their_spread()
    {
        var d = new Desk();
        var began = d.Frame(Centre + new Vector2(200, 0), right: true);
        var turned = d.Frame(Centre + new Vector2(0, 400), right: true);
        Assert.Equal(2, began.Count);
        Assert.Equal(Centre + new Vector2(200, 0), began[0].Position);
        Assert.Equal(Centre - new Vector2(200, 0), began[1].Position);
        Assert.Equal(Centre.X, turned[0].Position.X, 3);
        Assert.Equal(Centre.Y + 200, turned[0].Position.Y, 3);
        Assert.Equal(Centre.Y - 200, turned[1].Position.Y, 3);
        Assert.All(d.Frame(Centre + new Vector2(0, 400)), t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Fact]
    public void Real_touches_take_over_and_cancel_an_emulated_drag()
    {
        var d = new Desk();
        d.Frame(new(100, 100), left: true);
        var real = new Touch(0, TouchPhase.Began, new Vector2(50, 50), Vector2.Zero);
        var cancelled = d.Frame(new(100, 100), left: true, real: real).Single();
        Assert.Equal(TouchPhase.Canceled, cancelled.Phase);
        Assert.Empty(d.Frame(new(100, 100), left: true, real: real with { Phase = TouchPhase.Stationary }));
    }

    [Fact]
    public void A_double_click_is_a_double_tap()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new TapGestureRecognizer { NumberOfTapsRequired = 2 }, states);
        var emulator = new MouseTouchEmulator();
        void Click(bool down)
        {
            t.Game.Input.BeginFrame();
            t.Game.Input.PointerPosition = new Vector2(300, 300);
            t.Game.Input.SetMouseButton(MouseButton.Left, down);
            emulator.Emulate(t.Game.Input, Centre, t.Game.Time.RealTimeDouble);
            t.Game.RunFrame(1.0 / 60.0);
        }
        Click(true); Click(false); Click(false); Click(true); Click(false);
        Assert.Equal(new[] { S.Ended }, states);
    }
}
