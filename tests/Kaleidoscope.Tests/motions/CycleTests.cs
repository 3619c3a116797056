using System.Numerics;
using Engine.Core;

namespace Kaleidoscope.Tests.Motions;

[Collection("app")]
public class AutomaticCycleTests
{
    [Theory]
    [InlineData("rotate")]
    [InlineData("scale")]
    [InlineData("move")]
    public void Switching_a_mode_on_ends_the_first_cycle_at_once_and_records_the_level(string mode)
    {
        using var r = new MotionRig();
        r.Scale.LocalScale = new Vector3(2, 2, 1);     // zoom's targets lie in 0.45…1.35, so its first step shows
        int cycles = r.Cycles(mode);
        switch (mode)
        {
            case "rotate": r.M.CallUiCallbackAutoRotation(1f); break;
            case "scale": r.M.CallUiCallbackAutoZoom(1f); break;
            default: r.M.CallUiCallbackAutoMove(1f); break;
        }
        r.Frames(3);
        Assert.Equal(cycles, r.Cycles(mode));       // the flag waits while the mode is off
        r.SetMode(mode, true, 1f);                  // the interface switches the mode itself

        var (angle, scale, position) = (r.Angle, r.ScaleX, r.Position);
        r.Frame();
        Assert.Equal(cycles + 1, r.Cycles(mode));
        Assert.Equal((angle, scale, position), (r.Angle, r.ScaleX, r.Position));
        Assert.False(mode == "rotate" ? r.M.AutoRotationReset : mode == "scale" ? r.M.AutoZoomReset : r.M.AutoMoveReset);
        r.Frame();
        Assert.Equal(cycles + 2, r.Cycles(mode));
        Assert.NotEqual((angle, scale, position), (r.Angle, r.ScaleX, r.Position));

        var store = r.App.Settings;
        var (on, value) = mode switch
        {
            "rotate" => (store.get_rotate_on(), store.get_rotate_value()),
            "scale" => (store.get_zoom_on(), store.get_zoom_value()),
            _ => (store.get_move_on(), store.get_move_value()),
        };
        Assert.True(on);
        Assert.Equal(1f, value);
    }

    // A cycle sizes its steps by the frame it starts in; a stalled frame must not make it jump.
    [Theory]
    [InlineData("scale")]
    [InlineData("move")]
    public void A_cycle_that_starts_in_a_stalled_frame_still_moves_by_small_steps(string mode)
    {
        using var r = new MotionRig();
        int cycles = r.Cycles(mode);
        r.SetMode(mode, true, 0.8f); // cycles of a few seconds
        var (scale, position) = (r.ScaleX, r.Position);
        r.App.Host.RunFrame(5.0);
        Assert.Equal(cycles + 1, r.Cycles(mode));
        if (mode == "scale")
        {
            float target = r.M.ZoomCycle.scale_target;
            Assert.InRange(MathF.Abs(r.ScaleX - scale), 1e-6f, MathF.Abs(target - scale) / 2f);
        }
        else
        {
            var target = r.M.MoveCycle.position_target;
            Assert.InRange((r.Position - position).Length(), 1e-3f, (target - position).Length() / 2f);
        }
    }

    [Theory]
    [InlineData("rotate")]
    [InlineData("scale")]
    [InlineData("move")]
    public void Switching_a_mode_off_records_level_0_and_leaves_the_interface_flag_alone(string mode)
    {
        using var r = new MotionRig();
        r.SetMode(mode, true, 0.4f);
        var store = r.App.Settings;
        (bool on, float value, bool flag) state;
        switch (mode)
        {
            case "rotate":
                r.M.CallUiCallbackAutoRotation(0.4f);
                Assert.True(store.get_rotate_on());
                r.M.CallUiCallbackAutoRotation(0f);
                state = (store.get_rotate_on(), store.get_rotate_value(), r.Ui._state_auto_rotation_is_on);
                break;
            case "scale":
                r.M.CallUiCallbackAutoZoom(0.4f);
                Assert.True(store.get_zoom_on());
                r.M.CallUiCallbackAutoZoom(0f);
                state = (store.get_zoom_on(), store.get_zoom_value(), r.Ui._state_auto_zoom_is_on);
                break;
            default:
                r.M.CallUiCallbackAutoMove(0.4f);
                Assert.True(store.get_move_on());
                r.M.CallUiCallbackAutoMove(0f);
                state = (store.get_move_on(), store.get_move_value(), r.Ui._state_auto_move_is_on);
                break;
        }
        Assert.Equal((false, 0f, true), state);
    }

    [Fact]
    public void Rotation_at_level_1_turns_1_degree_per_frame_in_cycles_of_0_18_to_1_8_seconds()
    {
        using var r = new MotionRig();
        r.SetMode("rotate", true, 1f);
        var lengths = new List<int>();
        int cycles = r.Cycles("rotate");
        float last = r.Angle;
        for (int i = 0; i < 3000; i++)
        {
            r.Frame();
            float change = r.Angle - last;
            if (change > 180) change -= 360;
            if (change < -180) change += 360;
            last = r.Angle;
            Assert.True(MathF.Abs(change) < 1e-3f || MathF.Abs(MathF.Abs(change) - 1f) < 1e-3f, $"frame {i}: {change}");
            if (r.Cycles("rotate") != cycles)
            {
                cycles = r.Cycles("rotate");
                lengths.Add(r.M.RotationCycle.steps_maximum);
                Assert.Equal(1f, MathF.Abs(r.M.RotationCycle.step_size));
            }
        }
        Assert.True(lengths.Count > 5);
        Assert.All(lengths, n => Assert.InRange(n * MotionRig.Dt, 0.18f, 1.85f));
        Assert.Contains(lengths, n => n * MotionRig.Dt < 0.8f);
        Assert.Contains(lengths, n => n * MotionRig.Dt > 1.1f);
    }

    [Fact]
    public void Rotation_at_one_slider_step_barely_turns_in_cycles_of_10_to_100_seconds()
    {
        using var r = new MotionRig();
        r.SetMode("rotate", true, r.Ui._slider_quota);
        r.Frames(2);
        var c = r.M.RotationCycle;
        Assert.Equal(6.01e-6f, MathF.Abs(c.step_size), 7);
        Assert.InRange(c.steps_maximum / 61f, 9.99f, 100.01f);
    }

    [Fact]
    public void At_level_0_with_the_modes_on_rotation_runs_cycles_of_0_degrees_while_zoom_and_move_travel()
    {
        using var r = new MotionRig();
        r.Scale.LocalScale = new Vector3(2, 2, 1);     // outside every zoom target, so the zoom must move
        int rotationCycles = r.Cycles("rotate");
        r.SetMode("rotate", true, 0f);
        r.SetMode("scale", true, 0f);
        r.SetMode("move", true, 0f);
        r.Frames(30);

        var c = r.M.RotationCycle;
        Assert.Equal(rotationCycles + 1, c.cycles);     // q = 1 + 1/55: cycles of 10.2 to 102 seconds
        Assert.Equal(0f, c.step_size);
        Assert.Equal(29, c.step_index);
        Assert.InRange(c.steps_maximum, (int)(61f * 10.18f), (int)(61f * 101.82f) + 1);
        Assert.Equal(0f, r.Angle, 5);
        Assert.True(r.ScaleX < 2f);
        Assert.NotEqual(Vector3.Zero, r.Position);
    }

    [Fact]
    public void Zoom_at_level_1_reaches_each_target_in_1_02_to_1_03_seconds()
    {
        using var r = new MotionRig();
        r.SetMode("scale", true, 1f);
        int cycles = r.Cycles("scale");
        int steps = 0;
        float last = r.ScaleX;
        (float target, float step) cycle = default;
        var durations = new List<float>();
        for (int i = 0; i < 700; i++)
        {
            r.Frame();
            if (r.Cycles("scale") != cycles)
            {
                if (steps > 0)
                {
                    durations.Add(steps * MotionRig.Dt);
                    Assert.True(MathF.Abs(cycle.target - last) < MathF.Abs(cycle.step) + 1e-5f);   // on its target or less than one step past
                }
                cycles = r.Cycles("scale");
                cycle = (r.M.ZoomCycle.scale_target, r.M.ZoomCycle.step_size);
                Assert.InRange(cycle.target, 0.45f, 1.35f);
                steps = 0;
            }
            if (r.ScaleX != last) steps++;
            last = r.ScaleX;
        }
        Assert.True(durations.Count >= 5);
        Assert.All(durations, d => Assert.InRange(d, 1.016f, 1.034f));
    }

    [Fact]
    public void Move_at_level_1_travels_in_a_straight_line_to_its_target_in_0_2_seconds()
    {
        using var r = new MotionRig();
        r.SetMode("move", true, 1f);
        r.Frames(2);
        var (cycles, target, steps) = r.M.MoveCycle;
        Assert.Equal((int)(1f + 0.2f * (1f / MotionRig.Dt)), steps + 1);   // one step already made
        Assert.InRange(target.X, -270f, 270f);
        Assert.InRange(target.Y, -270f, 270f);
        var start = r.Position;
        var points = new List<Vector3> { start };
        while (r.Cycles("move") == cycles) { r.Frame(); points.Add(r.Position); }
        // The last step lands on the target; the frame that ends the cycle does not move; then the next cycle begins.
        Assert.Equal(target.X, points[^3].X, 2);
        Assert.Equal(target.Y, points[^3].Y, 2);
        Assert.Equal(points[^3], points[^2]);
        Assert.Equal(steps - 1 + 3, points.Count);          // the steps still to make, the end, the next cycle
        for (int i = 1; i < points.Count - 3; i++)
            Assert.Equal((points[1] - points[0]).Length(), (points[i + 1] - points[i]).Length(), 1);
    }

    [Fact]
    public void At_scaled_frame_time_0_rotation_and_movement_stand_still_and_zoom_holds_until_a_pinch()
    {
        using var r = new MotionRig();
        r.Scale.LocalScale = new Vector3(2, 2, 1);
        r.App.Game.Time.TimeScale = 0f;
        r.SetMode("rotate", true, 1f);
        r.SetMode("scale", true, 1f);
        r.SetMode("move", true, 1f);
        int rotationCycles = r.Cycles("rotate");
        int zoomCycles = r.Cycles("scale");
        r.Frames(60);
        Assert.Equal(0f, r.Angle, 5);
        Assert.Equal(Vector3.Zero, r.Position);
        Assert.Equal(2f, r.ScaleX);
        Assert.True(r.Cycles("rotate") > rotationCycles + 20);    // cycles begin and end at once
        Assert.Equal(zoomCycles + 1, r.Cycles("scale"));          // one zoom cycle with a step of 0

        r.M.event_manual_rotate(15);
        r.Frame();
        Assert.Equal(15f, r.Angle, 3);                            // manual input still applies

        r.App.Game.Time.TimeScale = 1f;
        r.Frames(30);
        Assert.Equal(2f, r.ScaleX);                               // the zero-step cycle runs on
        r.M.event_manual_scale(0.5f);
        r.Frames(3);
        Assert.NotEqual(1f, r.ScaleX);
        Assert.Equal(zoomCycles + 2, r.Cycles("scale"));
    }

    [Fact]
    public void Centring_restores_the_view_one_frame_after_the_request_and_the_modes_two_frames_after()
    {
        using var r = new MotionRig();
        r.SetMode("rotate", true, 0.5f);
        r.SetMode("scale", true, 0.5f);
        r.SetMode("move", true, 0.5f);
        r.Frames(20);
        r.Rotation.LocalRotation = MathUtil.AngleAxis(30, Vector3.UnitZ);
        r.Scale.LocalScale = new Vector3(2, 2, 1);
        r.Move.LocalPosition = new Vector3(100, 50, 3);

        r.FrameWith(r.M.ui_callback_centralize);
        Assert.False(r.Ui._state_auto_rotation_is_on || r.Ui._state_auto_zoom_is_on || r.Ui._state_auto_move_is_on);
        Assert.Equal(2f, r.ScaleX);                               // not yet

        r.FrameWith(r.M.ui_callback_centralize);                  // a second request overlaps the first
        Assert.Equal(Quaternion.Identity, r.Rotation.Rotation);
        Assert.Equal(Vector3.One, r.Scale.LocalScale);
        Assert.Equal(Vector3.Zero, r.Position);
        Assert.False(r.Ui._state_auto_rotation_is_on);

        r.Frame();
        Assert.True(r.Ui._state_auto_rotation_is_on && r.Ui._state_auto_zoom_is_on && r.Ui._state_auto_move_is_on);
        r.Frames(3);
        Assert.True(r.Ui._state_auto_rotation_is_on && r.Ui._state_auto_zoom_is_on && r.Ui._state_auto_move_is_on);
        Assert.Equal(0.5f, r.Ui._state_auto_zoom_normalized);
    }

    [Fact]
    public void Centring_leaves_a_mode_that_was_off_alone_and_keeps_pending_inputs()
    {
        using var r = new MotionRig();
        r.SetMode("rotate", true, 0.5f);
        r.FrameWith(() =>
        {
            r.M.ui_callback_centralize();
            r.M.event_manual_scale(2f);
        });
        Assert.Equal(2f, r.ScaleX);       // applied by the zoom routine in that frame
        r.Frames(2);
        Assert.True(r.Ui._state_auto_rotation_is_on);
        Assert.False(r.Ui._state_auto_zoom_is_on);
        Assert.Equal(1f, r.ScaleX);
    }
}
