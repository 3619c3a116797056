using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Kaleidoscope.Shared;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Tests.Interface;

public sealed class WidgetTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N"));
    readonly Game _game;
    readonly HeadlessHost _host;
    readonly GameObject _canvas;

    public WidgetTests()
    {
        _game = new Game(new GameOptions { DataDirectory = _dir, RandomSeed = 3, LogToConsole = false, LogToFile = false, RethrowComponentExceptions = true });
        _host = new HeadlessHost(_game) { FrameSeconds = 0.02 };
        _game.LoadScene(_ => { });
        _canvas = _game.Scene.CreateObject("Canvas");
        _canvas.AddComponent<UIRect>().Size = ReferenceCanvas.Size;
        _game.Scene.CreateObject("EventSystem").AddComponent<UIEventSystem>();
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _game.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    GameObject MakeBox(string name, Vector2 at)
    {
        var go = _game.Scene.CreateObject(name, _canvas.Transform);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.AddComponent<UIRect>().Size = new Vector2(100, 100);
        go.AddComponent<UIImage>();
        return go;
    }

    /// <summary>One frame with the pointer at a canvas position; touches are listed by finger id and phase.</summary>
    void Frame(Vector2 at, bool mouse = false, params (int finger, TouchPhase phase)[] touches)
    {
        var input = _game.Input;
        input.BeginFrame();
        input.PointerPosition = at + input.ScreenSize / 2f;
        input.SetMouseButton(MouseButton.Left, mouse);
        foreach (var (finger, phase) in touches) input.AddTouch(new Touch(finger, phase, input.PointerPosition, Vector2.Zero));
        _host.RunFrames(1);
    }

    [Fact]
    public void Touch_down_fires_once_on_a_press_and_on_a_finger_sliding_on_but_not_on_a_bare_hover()
    {
        var button = MakeBox("button", new Vector2(0, 0)).AddComponent<ButtonEvents>();
        int downs = 0;
        button._action_touch_down.AddListener(() => downs++);
        var outside = new Vector2(600, 300);
        var on = Vector2.Zero;

        // A finger lands outside, then slides onto the button: one touch-down, on entering.
        Frame(outside, touches: (1, TouchPhase.Began));
        Frame(on, touches: (1, TouchPhase.Moved));
        Frame(on, touches: (1, TouchPhase.Stationary));
        Frame(on, touches: (1, TouchPhase.Ended));
        Assert.Equal(1, downs);

        // A finger landing right on it enters and goes down in one frame: still one.
        Frame(outside);
        Frame(on, touches: (2, TouchPhase.Began));
        Frame(on, touches: (2, TouchPhase.Ended));
        Assert.Equal(2, downs);

        // The mouse moving over it without a press does nothing, nor while the wheel's emulated fingers are down.
        Frame(outside);
        Frame(on);
        Frame(outside, touches: (MouseTouchEmulator.FingerIdA, TouchPhase.Stationary));
        Frame(on, touches: (MouseTouchEmulator.FingerIdA, TouchPhase.Stationary));
        Assert.Equal(2, downs);

        // Dragging onto it with the primary button held counts.
        Frame(outside);
        Frame(outside, mouse: true);
        Frame(on, mouse: true);
        Assert.Equal(3, downs);

        // While presses are blocked a finger sliding on does nothing.
        Frame(outside);
        Frame(outside, touches: (3, TouchPhase.Began));
        UIEventSystem.For(_game)!.BlockPressUntilReleased();
        Frame(on, touches: (3, TouchPhase.Moved));
        Frame(on, touches: (3, TouchPhase.Ended));
        Assert.Equal(3, downs);

        // Of two fingers, the first decides: it slides on while a second lands in that frame.
        Frame(outside);
        Frame(outside, touches: (5, TouchPhase.Began));
        Frame(on, touches: new[] { (5, TouchPhase.Moved), (6, TouchPhase.Began) });
        Assert.Equal(4, downs);
    }

    [Fact]
    public void Disabled_button_dims_its_children_once_and_restores_only_their_alpha()
    {
        var go = MakeBox("dimmed", new Vector2(0, 0));
        var picture = MakeBox("picture", new Vector2(0, 0)).GetComponent<UIImage>()!;
        picture.Color = new Color(0.2f, 0.4f, 0.6f, 0.9f);
        var textObject = _game.Scene.CreateObject("label", go.Transform);
        var text = textObject.AddComponent<UIText>();
        text.Color = new Color(1f, 1f, 1f, 0.8f);
        var button = go.AddComponent<ButtonWithChildren>();
        button._children_images.Add(new ImageAndAlpha { _image = picture, _alpha = 0.3f });
        button._children_tmpu.Add(new TMPUAndAlpha { _tmpu = text, _alpha = 0.25f });
        _host.RunFrames(1);

        button.Interactable = false;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), picture.Color);
        Assert.Equal(0.25f, text.Color.A);

        // Changed while disabled, then disabled a second time: nothing is re-remembered.
        picture.Color = picture.Color with { A = 0.5f };
        text.Color = new Color(1f, 0f, 0f, 0.25f);
        button.Colors = button.Colors; // a colour change re-runs the disabled transition
        Assert.Equal(0.5f, picture.Color.A);

        button.Interactable = true;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.9f), picture.Color);
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), text.Color);
        Assert.NotEqual(SelectionState.Disabled, button.LastSelectionState);
    }
    [Fact]
    public void The_focus_frame_outlines_the_focused_control_as_drawn_and_hides_without_a_shown_one()
    {
        var events = UIEventSystem.For(_game)!;
        var frameObject = MakeBox("frame", Vector2.Zero);
        var frame = frameObject.AddComponent<FocusFrame>();
        frame._event_system = events;
        frame.Frame = frameObject.GetComponent<UIImage>()!;
        // A control inside a moved, scaled group: the frame goes round it as it is drawn.
        var group = _game.Scene.CreateObject("group", _canvas.Transform);
        group.Transform.LocalPosition = new Vector3(200, -100, 0);
        group.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
        var control = _game.Scene.CreateObject("control", group.Transform);
        control.Transform.LocalPosition = new Vector3(40, 20, 0);
        control.AddComponent<UIRect>().Size = new Vector2(100, 60);
        var bare = _game.Scene.CreateObject("bare", _canvas.Transform);
        var frameRect = frameObject.GetComponent<UIRect>()!;

        foreach (var (focus, shown) in new (GameObject? focus, bool shown)[] { (null, false), (control, true), (bare, false) })
        {
            events.SetSelectedGameObject(focus);
            _host.RunFrames(1);
            Assert.Equal(shown, frame.Frame.Enabled);
        }
        events.SetSelectedGameObject(control);
        _host.RunFrames(1);
        Assert.Equal(control.Transform.Position, frameObject.Transform.Position);
        Assert.Equal(new Vector2(100 * 1.5f + 20, 60 * 0.5f + 20), frameRect.Size);
        // It follows the control, and lets go of it once the control is hidden.
        control.Transform.LocalPosition = new Vector3(-40, 0, 0);
        _host.RunFrames(1);
        Assert.Equal(control.Transform.Position, frameObject.Transform.Position);
        group.SetActive(false);
        _host.RunFrames(1);
        Assert.False(frame.Frame.Enabled);
    }
}
