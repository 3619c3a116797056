using System.Numerics;
using Engine.Input;
using Kaleidoscope.Scenes;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Gestures;

/// <summary>Touches that begin on the interface work the interface and leave the view alone.</summary>
[Collection("app")]
public class InterfaceTouchTests
{
    // Canvas pixels (origin bottom-left, y up) on the 1920 × 1080 canvas.
    static readonly Vector2 Middle = new(960, 540);
    static readonly Vector2 RotateButton = new(960 + 820, 540 + 355);
    static readonly Vector2 MuteButton = new(960 + 180, 540 + 494);
    static readonly Vector2 LeftPlateBelowOpeners = new(960 - 805, 540 - 320);
    static readonly Vector2 DownloadStatus = new(960, 540 - 470);

    sealed class Rig : IDisposable
    {
        public readonly TestApp App = new(seed: 1);
        public readonly List<Vector2> Moves = new();
        public readonly List<float> Scales = new();
        public readonly List<float> Rotations = new();
        public int Centres;
        public MouseTouchEmulator? Mouse;
        double _mouseClock;

        public ui_controller Ui => App.Ui;
        kaleidoscope_manager M => App.Manager;

        public Rig()
        {
            App.Frames(1);
            Ui._state_auto_rotation_is_on = false;
            Ui._state_auto_zoom_is_on = false;
            Ui._state_auto_move_is_on = false;
            App.Frames(2);
            // The list builder shows its panel until it has made every item.
            for (int i = 0; i < 200 && !Ui.IsChoiceListInitialized; i++) App.Frames(1);
            ResetView();
            var control = App.Game.Scene.FindComponent<view_manual_control>()!;
            control._event_move.AddListener((x, y) => Moves.Add(new Vector2(x, y)));
            control._event_scale.AddListener(Scales.Add);
            control._event_rotate.AddListener(Rotations.Add);
            control._event_centralize.AddListener(() => Centres++);
        }

        public void ResetView()
        {
            M._kaleidoscope_view_rotation.Transform.LocalRotation = Quaternion.Identity;
            M._kaleidoscope_view_scale.Transform.LocalScale = new Vector3(2, 2, 1);   // off centre, so centring shows
            M._kaleidoscope_view_move.Transform.LocalPosition = Vector3.Zero;
        }

        public (Quaternion, Vector3, Vector3) View => (M._kaleidoscope_view_rotation.Transform.LocalRotation,
            M._kaleidoscope_view_scale.Transform.LocalScale, M._kaleidoscope_view_move.Transform.LocalPosition);

        public bool Quiet => Moves.Count == 0 && Scales.Count == 0 && Rotations.Count == 0 && Centres == 0;

        public void Frame(params Touch[] touches)
        {
            var input = App.Game.Input;
            input.BeginFrame();
            foreach (var t in touches) input.AddTouch(t);
            App.Frames(1);
        }

        /// <summary>One frame of mouse input, turned into touches as the desktop host does.</summary>
        public void MouseFrame(Vector2 pointer, bool left = false, bool right = false, float wheel = 0)
        {
            Mouse ??= new MouseTouchEmulator();
            var input = App.Game.Input;
            input.BeginFrame();
            input.PointerPosition = pointer;
            input.MouseWheel = wheel;
            input.SetMouseButton(MouseButton.Left, left);
            input.SetMouseButton(MouseButton.Right, right);
            _mouseClock += 1.0 / 60.0;
            Mouse.Emulate(input, Middle, _mouseClock);
            App.Frames(1);
        }

        public void Dispose() => App.Dispose();
    }

    static Touch T(int id, TouchPhase phase, Vector2 p) => new(id, phase, p, Vector2.Zero);

    /// <summary>Gestures about a point, small enough that every finger goes down on the element there.</summary>
    static readonly Dictionary<string, Action<Rig, Vector2>> Sequences = new()
    {
        ["drag"] = (g, c) =>
        {
            g.Frame(T(1, TouchPhase.Began, c));
            for (int i = 1; i <= 6; i++) g.Frame(T(1, TouchPhase.Moved, c + new Vector2(-12 * i, -5 * i)));
            g.Frame(T(1, TouchPhase.Ended, c + new Vector2(-72, -30)));
        },
        ["pinch"] = (g, c) =>
        {
            var d = new Vector2(40, 0);
            g.Frame(T(1, TouchPhase.Began, c - d), T(2, TouchPhase.Began, c + d));
            for (int i = 1; i <= 6; i++) g.Frame(T(1, TouchPhase.Moved, c - d * (1 + 0.2f * i)), T(2, TouchPhase.Moved, c + d * (1 + 0.2f * i)));
            g.Frame(T(1, TouchPhase.Ended, c - d * 2.2f), T(2, TouchPhase.Ended, c + d * 2.2f));
        },
        ["twist"] = (g, c) =>
        {
            Vector2 At(float a) => 40f * new Vector2(MathF.Cos(a), MathF.Sin(a));
            g.Frame(T(1, TouchPhase.Began, c - At(0)), T(2, TouchPhase.Began, c + At(0)));
            for (int i = 1; i <= 6; i++) g.Frame(T(1, TouchPhase.Moved, c - At(0.1f * i)), T(2, TouchPhase.Moved, c + At(0.1f * i)));
            g.Frame(T(1, TouchPhase.Ended, c - At(0.6f)), T(2, TouchPhase.Ended, c + At(0.6f)));
        },
        ["double tap"] = (g, c) =>
        {
            g.Frame(T(1, TouchPhase.Began, c));
            g.Frame(T(1, TouchPhase.Ended, c));
            g.Frame(T(2, TouchPhase.Began, c + new Vector2(3, -2)));
            g.Frame(T(2, TouchPhase.Ended, c + new Vector2(3, -2)));
        },
    };

    /// <summary>Where the gesture begins and what the interface shows then.</summary>
    static readonly Dictionary<string, (Action<Rig> setUp, Vector2 at)> Places = new()
    {
        ["bare view"] = (g => g.Ui.button_down_welcome(), Middle),
        // The status only shows: the view under it keeps its gestures.
        ["the download status"] = (g => { g.Ui.button_down_welcome(); g.App.Manager._downloading_effect.effect_start("Downloading Stars..."); }, DownloadStatus),
        ["welcome window"] = (_ => { }, Middle),
        ["a main button"] = (g => g.Ui.button_down_welcome(), MuteButton),
        ["a side panel"] = (g => g.Ui.button_down_welcome(), LeftPlateBelowOpeners),
        ["an open list"] = (g => { g.Ui.button_down_welcome(); g.Ui.button_down_shape(); }, Middle),
        ["beside an open slider"] = (g => { g.Ui.button_down_welcome(); g.Ui.button_down_auto_zoom(); }, Middle),
    };

    static readonly HashSet<string> OnTheView = ["bare view", "the download status"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var place in Places.Keys)
            foreach (var seq in Sequences.Keys)
                data.Add(place, seq);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_gesture_moves_the_view_only_when_it_begins_on_the_bare_view(string place, string sequence)
    {
        using var g = new Rig();
        var (setUp, at) = Places[place];
        setUp(g);
        g.App.Frames(40);   // slides settle
        g.ResetView();
        var before = g.View;

        Sequences[sequence](g, at);
        g.App.Frames(2);

        if (!OnTheView.Contains(place))
        {
            Assert.True(g.Quiet, $"moves {g.Moves.Count}, scales {g.Scales.Count}, rotations {g.Rotations.Count}, centres {g.Centres}");
            Assert.Equal(before, g.View);
            return;
        }
        switch (sequence)
        {
            case "drag": Assert.NotEmpty(g.Moves); break;
            case "pinch": Assert.NotEmpty(g.Scales); break;
            case "twist": Assert.NotEmpty(g.Rotations); break;
            case "double tap": Assert.Equal(1, g.Centres); break;
        }
        Assert.NotEqual(before, g.View);
    }

    [Fact]
    public void A_pinch_with_one_finger_on_the_interface_is_no_pinch_and_the_other_finger_drags()
    {
        using var g = new Rig();
        g.Ui.button_down_welcome();
        g.App.Frames(40);
        g.ResetView();
        var onPanel = LeftPlateBelowOpeners;
        var onView = new Vector2(700, 220);
        g.Frame(T(1, TouchPhase.Began, onPanel), T(2, TouchPhase.Began, onView));
        for (int i = 1; i <= 6; i++)
            g.Frame(T(1, TouchPhase.Moved, onPanel - new Vector2(10 * i, 0)), T(2, TouchPhase.Moved, onView + new Vector2(30 * i, 0)));
        g.Frame(T(1, TouchPhase.Ended, onPanel - new Vector2(60, 0)), T(2, TouchPhase.Ended, onView + new Vector2(180, 0)));
        Assert.Empty(g.Scales);
        Assert.Empty(g.Rotations);
        Assert.Equal(2f, g.View.Item2.X);
        Assert.NotEmpty(g.Moves);
        Assert.All(g.Moves, m => Assert.True(m.X >= 0 && m.Y == 0));
    }

    [Fact]
    public void A_touch_held_on_the_interface_leaves_a_later_touch_on_the_view_its_drag()
    {
        using var g = new Rig();
        g.Ui.button_down_welcome();
        g.App.Frames(40);
        var onPanel = LeftPlateBelowOpeners;
        g.Frame(T(1, TouchPhase.Began, onPanel));
        g.Frame(T(1, TouchPhase.Stationary, onPanel), T(2, TouchPhase.Began, Middle));
        for (int i = 1; i <= 4; i++)
            g.Frame(T(1, TouchPhase.Moved, onPanel + new Vector2(40 * i, 0)), T(2, TouchPhase.Moved, Middle + new Vector2(0, 20 * i)));
        g.Frame(T(1, TouchPhase.Ended, onPanel + new Vector2(160, 0)), T(2, TouchPhase.Ended, Middle + new Vector2(0, 80)));
        Assert.NotEmpty(g.Moves);
        Assert.All(g.Moves, m => Assert.True(m.X == 0 && m.Y >= 0));
    }

    public static TheoryData<string, bool> MouseCases() => new()
    {
        { "wheel", true }, { "wheel", false },
        { "right drag", true }, { "right drag", false },
        { "left drag", true }, { "left drag", false },
    };

    [Theory]
    [MemberData(nameof(MouseCases))]
    public void The_mouse_works_the_view_only_while_the_pointer_is_off_the_interface(string kind, bool overButton)
    {
        using var g = new Rig();
        g.Ui.button_down_welcome();
        g.App.Frames(40);
        g.ResetView();
        // Off the interface: below the right plate, so the twist keeps a long arm about the middle.
        var p = overButton ? RotateButton : new Vector2(1780, 20);
        var pressed = g.Ui.CurrentPanel;
        switch (kind)
        {
            case "wheel":
                for (int i = 0; i < 4; i++) g.MouseFrame(p, wheel: 1);
                for (int i = 0; i < 30; i++) g.MouseFrame(p);
                break;
            case "right drag":
                g.MouseFrame(p, right: true);
                for (int i = 1; i <= 6; i++) g.MouseFrame(p + new Vector2(0, 25 * i), right: true);
                g.MouseFrame(p + new Vector2(0, 150));
                break;
            case "left drag":
                g.MouseFrame(p, left: true);
                pressed = g.Ui.CurrentPanel;
                for (int i = 1; i <= 6; i++) g.MouseFrame(p + new Vector2(-20 * i, 2 * i), left: true);
                g.MouseFrame(p + new Vector2(-120, 12));
                break;
        }
        g.App.Frames(2);
        var changed = kind switch { "wheel" => g.Scales.Count, "right drag" => g.Rotations.Count, _ => g.Moves.Count };
        if (overButton) Assert.True(g.Quiet);
        else Assert.True(changed > 0);
        // The left press on the button still works the interface: the rotation slider opens.
        if (kind == "left drag" && overButton) Assert.Equal(ui_controller.state_panel.auto_rotation, pressed);
    }

    [Fact]
    public void A_wheel_pinch_beside_a_button_does_not_press_the_button_its_emulated_finger_lands_on()
    {
        using var g = new Rig();
        g.Ui.button_down_welcome();
        g.App.Frames(40);
        var panel = g.Ui.CurrentPanel;
        // The first emulated finger sits 120 pixels left of the pointer: on the rotate button.
        var pointer = RotateButton + new Vector2(120, 0);
        Assert.Null(g.App.Ui._event_system.Raycast(pointer - Middle));
        for (int i = 0; i < 3; i++) g.MouseFrame(pointer, wheel: 1);
        for (int i = 0; i < 30; i++) g.MouseFrame(pointer);
        Assert.NotEmpty(g.Scales);
        Assert.Equal(panel, g.Ui.CurrentPanel);
        Assert.False(g.Ui.IsShowingSlider);
    }
}
