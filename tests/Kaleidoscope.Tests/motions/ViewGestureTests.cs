using System.Numerics;
using Engine.Input;
using Kaleidoscope.Scenes;

namespace Kaleidoscope.Tests.Motions;

/// <summary>Touch sequences through the real scene: the gesture component, its bindings and the motions.</summary>
[Collection("app")]
public class ViewGestureTests
{
    sealed class Rig : IDisposable
    {
        public readonly MotionRig R = new();
        public readonly view_manual_control Control;
        public readonly List<Vector2> Moves = new();
        public readonly List<float> Scales = new();
        public readonly List<float> Rotations = new();
        public int Centres;

        public Rig()
        {
            // The welcome window covers the middle of the view at start, its button closes it; the list builder shows its panel until it has made every item.
            R.Ui.button_down_welcome();
            for (int i = 0; i < 200 && !R.Ui.IsChoiceListInitialized; i++) R.Frame();
            Control = R.App.Game.Scene.FindComponent<view_manual_control>()!;
            Control._event_move.AddListener((x, y) => Moves.Add(new Vector2(x, y)));
            Control._event_scale.AddListener(Scales.Add);
            Control._event_rotate.AddListener(Rotations.Add);
            Control._event_centralize.AddListener(() => Centres++);
        }

        public void Frame(params Touch[] touches)
        {
            var input = R.App.Game.Input;
            input.BeginFrame();
            foreach (var t in touches) input.AddTouch(t);
            R.Frame();
        }

        public void Dispose() => R.Dispose();
    }

    static Touch T(int id, TouchPhase phase, float x, float y) => new(id, phase, new Vector2(x, y), Vector2.Zero);

    [Fact]
    public void The_scene_holds_the_recognisers_and_binds_the_four_events()
    {
        using var g = new Rig();
        Assert.NotNull(g.Control.GestureMove);
        Assert.NotNull(g.Control.GestureScale);
        Assert.NotNull(g.Control.GestureRotate);
        Assert.Equal(2, g.Control.GestureDoubleTap!.NumberOfTapsRequired);
        Assert.Null(g.Control.GestureTap);
        Assert.Null(g.Control.GestureSwipe);
        // The scene's own receiver plus the test's.
        Assert.Equal(2, g.Control._event_move.ListenerCount);
        Assert.Equal(2, g.Control._event_centralize.ListenerCount);
    }

    [Fact]
    public void A_touch_without_movement_raises_nothing()
    {
        using var g = new Rig();
        g.Frame(T(1, TouchPhase.Began, 500, 500));
        g.Frame(T(1, TouchPhase.Stationary, 500, 500));
        g.Frame(T(1, TouchPhase.Ended, 500, 500));
        g.R.Frames(30);
        Assert.Empty(g.Moves);
        Assert.Equal(0, g.Centres);
        Assert.Equal(Vector3.Zero, g.R.Position);
    }

    [Fact]
    public void One_movement_then_a_lift_where_it_last_moved_raises_a_zero_move()
    {
        using var g = new Rig();
        g.Frame(T(1, TouchPhase.Began, 500, 500));
        g.Frame(T(1, TouchPhase.Moved, 600, 500));
        g.Frame(T(1, TouchPhase.Ended, 600, 500));
        Assert.Equal(new[] { Vector2.Zero }, g.Moves);
    }

    [Fact]
    public void A_drag_reports_the_movement_that_ends_each_short_gesture_and_moves_the_view_in_that_frame()
    {
        using var g = new Rig();
        g.Frame(T(1, TouchPhase.Began, 500, 500));
        g.Frame(T(1, TouchPhase.Moved, 600, 500));   // starts a gesture
        g.Frame(T(1, TouchPhase.Moved, 610, 504));   // ends it: (10, 4)
        Assert.Equal(1.67f * 10f, g.R.Position.X, 3);
        Assert.Equal(1.67f * 4f, g.R.Position.Y, 3);
        g.Frame(T(1, TouchPhase.Moved, 620, 504));   // starts the next one
        g.Frame(T(1, TouchPhase.Moved, 625, 494));   // ends it: (5, -10)
        g.Frame(T(1, TouchPhase.Ended, 625, 494));
        Assert.Equal(new[] { new Vector2(10, 4), new Vector2(5, -10) }, g.Moves);
    }

    // A drag from (500, 500) along the given points, lifted where it last was: the moves it raises, as (x, y) pairs.
    [Theory]
    [InlineData(new float[] { 600, 500, 610, 500 }, new float[] { 10, 0 })]                  // along x only
    [InlineData(new float[] { 500, 600, 500, 590 }, new float[] { 0, -10 })]                 // along y only
    [InlineData(new float[] { 600, 500, 600, 500, 604, 503 }, new float[] { 4, 3 })]         // a report of no movement keeps the gesture open
    [InlineData(new float[] { 600, 500, 610, 500, 610, 520 }, new float[] { 10, 0, 0, 0 })]                // the next movement starts the next gesture
    public void A_drag_ends_each_short_gesture_on_the_first_movement_along_either_axis(float[] path, float[] moves)
    {
        using var g = new Rig();
        g.Frame(T(1, TouchPhase.Began, 500, 500));
        for (int i = 0; i < path.Length; i += 2) g.Frame(T(1, TouchPhase.Moved, path[i], path[i + 1]));
        g.Frame(T(1, TouchPhase.Ended, path[^2], path[^1]));
        g.R.Frames(3);
        var expected = Enumerable.Range(0, moves.Length / 2).Select(i => new Vector2(moves[2 * i], moves[2 * i + 1]));
        Assert.Equal(expected, g.Moves);
    }

    // A gesture stays open while the finger is within a hundredth of a pixel of where it went down,
    // along both axes. The finger is held first, past the double tap's longest press.
    [Fact]
    public void A_drag_within_a_hundredth_of_a_pixel_of_its_start_stays_open()
    {
        using var g = new Rig();
        g.Frame(T(1, TouchPhase.Began, 500, 500));
        for (int i = 0; i < 40; i++) g.Frame(T(1, TouchPhase.Stationary, 500, 500));
        g.Frame(T(1, TouchPhase.Moved, 500.005f, 500));   // starts
        g.Frame(T(1, TouchPhase.Moved, 500, 500.005f));
        g.Frame(T(1, TouchPhase.Moved, 500, 500));
        Assert.Empty(g.Moves);
        g.Frame(T(1, TouchPhase.Moved, 504, 500));        // ends it: (4, 0)
        Assert.Equal(new[] { new Vector2(4, 0) }, g.Moves);
    }

    // With a start threshold the drag starts once its own touch has gone that far; a touch lifted
    // before it moved leaves no start point behind for the next one.
    [Fact]
    public void A_drag_with_a_start_threshold_starts_only_past_it_counted_from_its_own_touch()
    {
        using var g = new Rig();
        var move = g.Control.GestureMove!;
        move.ThresholdUnits = move.DistanceUnits(40f);
        g.Frame(T(1, TouchPhase.Began, 500, 500));
        g.Frame(T(1, TouchPhase.Ended, 500, 500));
        g.R.Frames(30);                               // the lone tap is no double tap by now
        g.Frame(T(1, TouchPhase.Began, 700, 700));
        g.Frame(T(1, TouchPhase.Moved, 710, 700));
        g.Frame(T(1, TouchPhase.Moved, 739, 700));   // 39 px: not yet
        g.Frame(T(1, TouchPhase.Moved, 745, 700));   // 45 px: starts
        g.Frame(T(1, TouchPhase.Moved, 750, 700));   // ends it: (5, 0)
        Assert.Equal(new[] { new Vector2(5, 0) }, g.Moves);
    }

    [Fact]
    public void A_twist_of_0_1_radians_raises_5_729578_degrees_and_turns_the_view()
    {
        using var g = new Rig();
        const float a = 0.1f;
        g.Frame(T(1, TouchPhase.Began, 860, 540), T(2, TouchPhase.Began, 1060, 540));
        g.Frame(T(1, TouchPhase.Moved, 960 - 100 * MathF.Cos(a), 540 - 100 * MathF.Sin(a)),
                T(2, TouchPhase.Moved, 960 + 100 * MathF.Cos(a), 540 + 100 * MathF.Sin(a)));
        Assert.Equal(5.729578f, Assert.Single(g.Rotations), 4);
        Assert.Equal(5.729578f, g.R.Angle, 3);
        Assert.Empty(g.Scales);
        Assert.Empty(g.Moves);
    }

    [Fact]
    public void A_pinch_raises_its_factor_and_zooms_the_view()
    {
        using var g = new Rig();
        g.Frame(T(1, TouchPhase.Began, 900, 540), T(2, TouchPhase.Began, 1000, 540));
        g.Frame(T(1, TouchPhase.Moved, 850, 540), T(2, TouchPhase.Moved, 1050, 540));
        Assert.Equal(2f, Assert.Single(g.Scales), 4);
        Assert.Equal(2f, g.R.ScaleX, 4);
        Assert.Empty(g.Moves);
    }

    // Each step of a two-finger gesture raises its change once; lifting the fingers raises nothing more.
    [Fact]
    public void A_pinch_and_a_twist_in_two_steps_then_lifted_raise_one_change_per_step()
    {
        using var g = new Rig();
        g.Frame(T(1, TouchPhase.Began, 900, 540), T(2, TouchPhase.Began, 1000, 540));
        g.Frame(T(1, TouchPhase.Moved, 850, 540), T(2, TouchPhase.Moved, 1050, 540));
        g.Frame(T(1, TouchPhase.Moved, 800, 540), T(2, TouchPhase.Moved, 1100, 540));
        g.Frame(T(1, TouchPhase.Ended, 800, 540), T(2, TouchPhase.Ended, 1100, 540));
        g.R.Frames(3);
        Assert.Equal(new[] { 2f, 1.5f }, g.Scales.Select(x => MathF.Round(x, 4)));
        Assert.Equal(3f, g.R.ScaleX, 3);

        const float a = 0.1f;
        g.Frame(T(3, TouchPhase.Began, 860, 540), T(4, TouchPhase.Began, 1060, 540));
        for (int k = 1; k <= 2; k++)
            g.Frame(T(3, TouchPhase.Moved, 960 - 100 * MathF.Cos(k * a), 540 - 100 * MathF.Sin(k * a)),
                    T(4, TouchPhase.Moved, 960 + 100 * MathF.Cos(k * a), 540 + 100 * MathF.Sin(k * a)));
        g.Frame(T(3, TouchPhase.Ended, 960 - 100 * MathF.Cos(2 * a), 540 - 100 * MathF.Sin(2 * a)),
                T(4, TouchPhase.Ended, 960 + 100 * MathF.Cos(2 * a), 540 + 100 * MathF.Sin(2 * a)));
        g.R.Frames(3);
        Assert.Equal(new[] { 5.7296f, 5.7296f }, g.Rotations.Select(x => MathF.Round(x, 4)));
        Assert.Equal(11.459f, g.R.Angle, 2);
    }

    [Fact]
    public void A_double_tap_raises_centralize_once_and_no_drag_and_the_view_is_centred_a_frame_later()
    {
        using var g = new Rig();
        g.R.Scale.LocalScale = new Vector3(2, 2, 1);
        g.R.Ui._state_auto_zoom_is_on = false;
        g.Frame(T(1, TouchPhase.Began, 500, 500));
        g.Frame(T(1, TouchPhase.Ended, 500, 500));
        g.Frame(T(2, TouchPhase.Began, 503, 498));
        g.Frame(T(2, TouchPhase.Moved, 505, 497));  // jitter inside the tap
        g.Frame(T(2, TouchPhase.Ended, 505, 497));
        Assert.Equal(1, g.Centres);
        Assert.Empty(g.Moves);
        Assert.Equal(2f, g.R.ScaleX);
        g.Frame();
        Assert.Equal(1f, g.R.ScaleX);
        g.R.Frames(30);
        Assert.Equal(1, g.Centres);
    }
}
