using System.Numerics;
using Engine.Core;
using Kaleidoscope.Scenes;

namespace Kaleidoscope.Tests.Motions;

[Collection("app")]
public class ManualInputTests
{
    /// <summary>Sends one manual input of a kind; returns a check of what it must have done to the view.</summary>
    static Action Send(MotionRig r, string kind, float amount)
    {
        switch (kind)
        {
            case "rotate":
            {
                float before = r.Angle;
                r.M.event_manual_rotate(amount);
                return () => Assert.Equal(before + amount, r.Angle, 3);
            }
            case "scale":
            {
                float before = r.ScaleX;
                r.M.event_manual_scale(amount);
                return () => Assert.Equal(before * amount, r.ScaleX, 4);
            }
            default:
            {
                var before = r.Position;
                r.M.event_manual_move(amount, 0);
                return () =>
                {
                    Assert.Equal(before.X + 1.67f * amount, r.Position.X, 3);
                    Assert.Equal(before.Y, r.Position.Y, 3);
                };
            }
        }
    }

    [Theory]
    [InlineData("rotate", 30f)]
    [InlineData("scale", 1.25f)]
    [InlineData("move", 10f)]
    public void A_pending_input_ends_the_running_cycle_and_is_applied_in_the_same_frame(string kind, float amount)
    {
        using var r = new MotionRig();
        r.SetMode(kind, true, 1f);
        r.Frames(3);
        if (kind == "rotate") Assert.InRange(r.M.RotationCycle.step_index, 1, r.M.RotationCycle.steps_maximum - 1);
        int cycles = r.Cycles(kind);

        var check = Send(r, kind, amount);
        r.Frame();
        check();                                 // the input alone, no automatic step in that frame
        Assert.Equal(cycles, r.Cycles(kind));
        Assert.Equal(0f, kind == "rotate" ? r.M.ManualRotateAngle : kind == "scale" ? r.M.ManualScaleMultiplier : r.M.ManualMove.X);
        r.Frame();
        Assert.Equal(cycles + 1, r.Cycles(kind)); // fresh draws one frame later
    }

    [Theory]
    [InlineData("rotate", 10f)]
    [InlineData("scale", 1.5f)]
    [InlineData("move", -20f)]
    public void Manual_inputs_apply_every_frame_while_the_mode_is_off(string kind, float amount)
    {
        using var r = new MotionRig();
        int cycles = r.Cycles(kind);
        for (int i = 0; i < 2; i++)
        {
            var check = Send(r, kind, amount);
            r.Frame();
            check();
        }
        Assert.Equal(cycles, r.Cycles(kind));
    }

    [Theory]
    [InlineData("rotate")]
    [InlineData("scale")]
    [InlineData("move")]
    public void Only_the_later_of_two_inputs_before_a_step_is_applied(string kind)
    {
        using var r = new MotionRig();
        switch (kind)
        {
            case "rotate": r.M.event_manual_rotate(10); r.M.event_manual_rotate(25); break;
            case "scale": r.M.event_manual_scale(2); r.M.event_manual_scale(1.5f); break;
            default: r.M.event_manual_move(100, 100); r.M.event_manual_move(10, 0); break;
        }
        r.Frame();
        switch (kind)
        {
            case "rotate": Assert.Equal(25f, r.Angle, 3); break;
            case "scale": Assert.Equal(1.5f, r.ScaleX, 5); break;
            default: Assert.Equal(16.7f, r.Position.X, 4); Assert.Equal(0f, r.Position.Y); break;
        }
    }

    [Theory]
    [InlineData(4f, 2f, 4.5f)]
    [InlineData(0.2f, 0.5f, 0.17f)]
    [InlineData(1f, 1.5f, 1.5f)]
    public void A_pinch_keeps_the_scale_between_0_17_and_4_5(float from, float factor, float expected)
    {
        using var r = new MotionRig();
        r.Scale.LocalScale = new Vector3(from, from, 1);
        r.M.event_manual_scale(factor);
        r.Frame();
        Assert.Equal(new Vector3(expected, expected, 1), r.Scale.LocalScale);
    }

    [Theory]
    [InlineData(2490f, 0f, 10f, 0f, 2500f, 0f)]
    [InlineData(-2490f, 2499f, -10f, 10f, -2500f, 2500f)]
    [InlineData(0f, 0f, 3000f, -3000f, 2500f, -2500f)]
    public void A_drag_stops_at_2500_on_each_axis(float x, float y, float dx, float dy, float ex, float ey)
    {
        using var r = new MotionRig();
        r.Move.LocalPosition = new Vector3(x, y, 5);
        r.M.event_manual_move(dx, dy);
        r.Frame();
        Assert.Equal(new Vector3(ex, ey, 0), r.Position);
    }

    [Theory]
    [InlineData(90f, 1f, 10f, 0f, 0f, -16.7f)]
    [InlineData(0f, 2f, 10f, -20f, 8.35f, -16.7f)]     // divided by the zoom
    [InlineData(180f, 1f, 10f, 0f, -16.7f, 0f)]
    [InlineData(0f, 1f, 0f, 10f, 0f, 16.7f)]           // along y only
    public void A_drag_is_turned_back_by_the_view_angle_and_divided_by_the_zoom(float angle, float scale, float dx, float dy, float ex, float ey)
    {
        using var r = new MotionRig();
        r.Rotation.LocalRotation = MathUtil.AngleAxis(angle, Vector3.UnitZ);
        r.Scale.LocalScale = new Vector3(scale, scale, 1);
        r.M.event_manual_move(dx, dy);
        r.Frame();
        Assert.Equal(ex, r.Position.X, 3);
        Assert.Equal(ey, r.Position.Y, 3);
    }

    [Theory]
    [InlineData(90f, 1f, 0f, 0f, 1f)]
    [InlineData(-90f, 0f, 2f, 2f, 0f)]
    [InlineData(180f, 3f, 4f, -3f, -4f)]
    [InlineData(0f, 5f, 6f, 5f, 6f)]
    public void vector2_rotate_turns_counter_clockwise(float degrees, float x, float y, float ex, float ey)
    {
        var v = kaleidoscope_manager.vector2_rotate(new Vector2(x, y), degrees);
        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
    }
}
