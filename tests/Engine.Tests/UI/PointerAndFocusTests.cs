using System.Numerics;
using Engine.Input;
using Engine.UI;
using Engine.Core;

namespace Engine.Tests.UI;

/// <summary>The event system's pointer, touch, focus and arrow-key handling as a control sees it.</summary>
public sealed class PointerAndFocusTests : IDisposable
{
    readonly TestGame _t = new();
    Game G => _t.Game;
    readonly GameObject _canvas;
    readonly UIEventSystem _es;

    public PointerAndFocusTests()
    {
        _canvas = G.Scene.CreateObject("Canvas");
        _canvas.AddComponent<UIRect>().Size = new Vector2(1920, 1080);
        _es = G.Scene.CreateObject("es").AddComponent<UIEventSystem>();
    }

    public void Dispose() => _t.Dispose();

    sealed class Log : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
    {
        public List<string> Into = new();
        public void OnPointerDown() => Into.Add("down " + GameObject.Name);
        public void OnPointerUp() => Into.Add("up " + GameObject.Name);
        public void OnPointerExit() => Into.Add("exit " + GameObject.Name);
    }

    /// <summary>Records each state change and whether it was shown at once, as a fading control would.</summary>
    sealed class RecordingButton : UIButton
    {
        public readonly List<string> Transitions = new();
        protected override void DoStateTransition(SelectionState state, bool instant)
        {
            Transitions.Add(state + (instant ? " at once" : " faded"));
            base.DoStateTransition(state, instant);
        }
    }

    GameObject Picture(string name, Vector2 at, Transform? parent = null)
    {
        var go = G.Scene.CreateObject(name, parent ?? _canvas.Transform);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.AddComponent<UIRect>().Size = new Vector2(100, 50);
        go.AddComponent<UIImage>();
        return go;
    }

    T Button<T>(string name, Vector2 at, Transform? parent = null) where T : UIButton, new() =>
        Picture(name, at, parent).AddComponent<T>();

    UIButton Button(string name, Vector2 at, Transform? parent = null) => Button<UIButton>(name, at, parent);

    void Frame(Vector2? pointer = null, bool mouse = false, Key? press = null, Key? release = null, double seconds = 0.02, params Touch[] touches)
    {
        G.Input.BeginFrame();
        if (pointer is { } p) G.Input.PointerPosition = p + G.Input.ScreenSize / 2f;
        G.Input.SetMouseButton(MouseButton.Left, mouse);
        if (press is Key k) G.Input.PressKey(k);
        if (release is Key r) G.Input.ReleaseKey(r);
        foreach (var t in touches) G.Input.AddTouch(t);
        _t.Host.RunFrame(seconds);
    }

    void Tap(Key k)
    {
        Frame(press: k);
        Frame(release: k);
    }

    static Touch Finger(int id, TouchPhase phase, Vector2 canvasAt) =>
        new(id, phase, canvasAt + InputState.DefaultScreenSize / 2f, Vector2.Zero);

    // Around a centre away from the origin: one button each way, a diagonal one nearer along Up and
    // Right than its straight neighbours but further off to the side, a nearer one below that is
    // switched off, and a nearer one above that arrows never reach.
    [Theory]
    [InlineData("centre", Key.Up, "up")]
    [InlineData("centre", Key.Right, "right")]
    [InlineData("centre", Key.Down, "down")]
    [InlineData("centre", Key.Left, "left")]
    [InlineData("up", Key.Up, "up")]
    [InlineData("left", Key.Left, "left")]
    [InlineData("up", Key.Down, "centre")]
    public void An_arrow_leads_to_the_nearest_control_straight_ahead_of_the_focus(string from, Key key, string to)
    {
        var c = new Vector2(-400, 100);
        var buttons = new Dictionary<string, UIButton>
        {
            ["centre"] = Button("centre", c),
            ["up"] = Button("up", c + new Vector2(0, 200)),
            ["down"] = Button("down", c + new Vector2(0, -200)),
            ["left"] = Button("left", c + new Vector2(-200, 0)),
            ["right"] = Button("right", c + new Vector2(200, 0)),
            ["diagonal"] = Button("diagonal", c + new Vector2(80, 120)),
        };
        Button("off", c + new Vector2(0, -100)).Enabled = false;
        Button("unreachable", c + new Vector2(0, 100)).Navigation = new Navigation { Mode = NavigationMode.None };
        Button("not interactable", c + new Vector2(-100, 0)).Interactable = false;
        _t.Host.RunFrames(1);
        buttons[from].Select();
        Tap(key);
        Assert.Equal(buttons[to].GameObject, _es.CurrentSelectedGameObject);
    }

    [Fact]
    public void Pointer_down_and_up_reach_the_pressed_picture_and_the_button_over_a_child_is_pressed()
    {
        var log = new List<string>();
        var handler = Picture("handler", new Vector2(-300, 0));
        handler.AddComponent<Log>().Into = log;
        var off = handler.AddComponent<Log>();
        var offLog = off.Into;
        off.Enabled = false;
        Picture("handler's child", Vector2.Zero, handler.Transform); // on top: pressed through to its parent
        var button = Button("button", new Vector2(300, 0));
        var child = Picture("child", Vector2.Zero, button.Transform);
        _t.Host.RunFrames(1);

        Frame(new Vector2(-300, 0), mouse: true);
        Assert.Equal(handler, _es.PressedObject);
        Assert.Equal(new[] { "down handler" }, log);
        Frame(new Vector2(-300, 0), mouse: true);
        Assert.Equal(new[] { "down handler" }, log); // held: no second press, no release yet
        Frame(new Vector2(-300, 0));
        Assert.Equal(new[] { "down handler", "up handler" }, log);
        Assert.Empty(offLog);
        Assert.Null(_es.PressedObject);

        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame(new Vector2(300, 0), mouse: true);
        Assert.Equal(button.GameObject, _es.PressedObject);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Frame(new Vector2(300, 0), mouse: true);
        Assert.Equal(0, clicks);
        Frame(new Vector2(300, 0));
        Assert.Equal(1, clicks);
        Assert.NotNull(child);

        // A plain picture is what is pressed; a press beside every picture presses nothing and its
        // release does nothing.
        var plain = Picture("plain", new Vector2(0, 300));
        Frame(new Vector2(0, 300), mouse: true);
        Assert.Equal(plain, _es.PressedObject);
        Frame(new Vector2(0, 300));
        Frame(new Vector2(5000, 0), mouse: true);
        Assert.Null(_es.PressedObject);
        Frame(new Vector2(5000, 0));
        Assert.Null(_es.PressedObject);
    }

    [Fact]
    public void A_picture_takes_hits_by_its_first_image_only_and_a_root_needs_a_rectangle()
    {
        var two = G.Scene.CreateObject("two images", _canvas.Transform);
        two.AddComponent<UIImage>();
        two.AddComponent<UIImage>().RaycastTarget = false;
        two.AddComponent<UIRect>().Size = new Vector2(100, 50);
        var bare = G.Scene.CreateObject("bare root");
        var underBare = Picture("under bare root", new Vector2(400, 0), bare.Transform);
        _t.Host.RunFrames(1);
        Assert.Equal(two, _es.Raycast(Vector2.Zero));
        Assert.NotNull(underBare);
        Assert.Null(_es.Raycast(new Vector2(400, 0)));
    }

    [Theory]
    [InlineData("press a non-navigable button", "a")]
    [InlineData("press a disabled button", "a")]
    [InlineData("press a picture", null)]
    [InlineData("destroy the focus", null)]
    public void A_press_moves_the_focus_only_to_a_button_that_takes_it(string what, string? focused)
    {
        var a = Button("a", new Vector2(-300, 0));
        var still = Button("still", new Vector2(300, 0));
        still.Navigation = new Navigation { Mode = NavigationMode.None };
        var disabled = Button("disabled", new Vector2(0, 300));
        disabled.Interactable = false;
        Picture("picture", new Vector2(0, -300));
        _t.Host.RunFrames(1);
        a.Select();
        Assert.True(a.IsSelected);
        Assert.Equal(SelectionState.Selected, a.CurrentSelectionState); // shown at once, before a frame
        Vector2? at = what switch
        {
            "press a non-navigable button" => new Vector2(300, 0),
            "press a disabled button" => new Vector2(0, 300),
            "press a picture" => new Vector2(0, -300),
            _ => null,
        };
        if (at is { } p)
        {
            Frame(p, mouse: true);
            Frame(p);
        }
        else G.Scene.Destroy(a.GameObject);
        Assert.Equal(focused == null ? null : a.GameObject, _es.CurrentSelectedGameObject);
        Assert.False(still.IsSelected);
        if (focused == null && at != null) Assert.Equal(SelectionState.Normal, a.CurrentSelectionState);
    }

    // Real fingers press controls as the mouse does; the mouse's own emulated fingers do not.
    [Theory]
    [InlineData(new[] { 7 }, 1)]
    [InlineData(new[] { 7, 8 }, 1)] // the first real finger counts; the second is off the button
    [InlineData(new[] { MouseTouchEmulator.FingerIdA, 7 }, 1)]
    [InlineData(new[] { MouseTouchEmulator.FingerIdA }, 0)]
    [InlineData(new[] { MouseTouchEmulator.FingerIdB }, 0)]
    public void A_real_finger_taps_a_button_and_an_emulated_one_does_not(int[] fingers, int clicks)
    {
        var button = Button("b", new Vector2(200, 100));
        int seen = 0;
        button.OnClick.AddListener(() => seen++);
        _t.Host.RunFrames(1);
        var at = new Vector2(200, 100);
        // The mouse pointer sits elsewhere: only a finger is on the button.
        Touch[] All(TouchPhase phase) => fingers.Select(f => Finger(f, phase, f == 8 ? new Vector2(-600, -300) : at)).ToArray();
        Frame(new Vector2(-800, -400), touches: All(TouchPhase.Began));
        Assert.Equal(clicks == 1 ? SelectionState.Pressed : SelectionState.Normal, button.CurrentSelectionState);
        Frame(new Vector2(-800, -400), touches: All(TouchPhase.Stationary));
        Assert.Equal(0, seen);
        Frame(new Vector2(-800, -400), touches: All(TouchPhase.Ended));
        Assert.Equal(clicks, seen);
    }

    // A press that is blocked presses nothing, even slid onto a button, until it is let go; only a
    // press really held (the mouse or a real finger) can be blocked.
    [Theory]
    [InlineData("mouse", true)]
    [InlineData("real finger", true)]
    [InlineData("ended finger", false)]
    [InlineData("emulated finger", false)]
    [InlineData("nothing", false)]
    public void Blocking_a_press_holds_until_the_pointer_is_let_go(string held, bool blocked)
    {
        var button = Button("b", new Vector2(200, 0));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _t.Host.RunFrames(1);
        var beside = new Vector2(-600, 0);
        G.Input.BeginFrame();
        G.Input.PointerPosition = beside + G.Input.ScreenSize / 2f;
        switch (held)
        {
            case "mouse": G.Input.SetMouseButton(MouseButton.Left, true); break;
            case "real finger": G.Input.AddTouch(Finger(3, TouchPhase.Moved, beside)); break;
            case "ended finger": G.Input.AddTouch(Finger(3, TouchPhase.Ended, beside)); break;
            case "emulated finger": G.Input.AddTouch(Finger(MouseTouchEmulator.FingerIdA, TouchPhase.Moved, beside)); break;
        }
        _es.BlockPressUntilReleased();
        Assert.Equal(blocked, _es.PressBlocked);
        if (!blocked) return;

        // Slide onto the button and let go there: no press, no click.
        Frame(new Vector2(200, 0), mouse: true);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Null(_es.PressedObject);
        Frame(new Vector2(200, 0));
        Assert.False(_es.PressBlocked);
        Assert.Equal(0, clicks);
        // The next press is a press again.
        Frame(new Vector2(200, 0), mouse: true);
        Frame(new Vector2(200, 0));
        Assert.Equal(1, clicks);
    }

    // While a window shows and nothing has the focus, the first arrow or submit key only brings the
    // focus back to the window's button; with no window showing it goes to the first control instead.
    [Theory]
    [InlineData("window", Key.Down, "window button", 0)]
    [InlineData("window", Key.Enter, "window button", 0)]
    [InlineData("window, then another window closed", Key.Down, "window button", 0)]
    [InlineData("window closed", Key.Down, "first", 0)]
    [InlineData("window hidden", Key.Down, "first", 0)]
    [InlineData("no window", Key.Up, "first", 0)]
    [InlineData("no window", Key.Enter, null, 0)]
    [InlineData("window, focus on first", Key.Enter, "first", 1)]
    public void With_nothing_focused_the_first_key_brings_the_focus_back(string setup, Key key, string? focused, int firstClicks)
    {
        var first = Button("first", new Vector2(-500, 0));
        var window = G.Scene.CreateObject("window", _canvas.Transform);
        var windowButton = Button("window button", new Vector2(300, 0), window.Transform);
        var other = G.Scene.CreateObject("other window", _canvas.Transform);
        int clicks = 0, windowClicks = 0;
        first.OnClick.AddListener(() => clicks++);
        windowButton.OnClick.AddListener(() => windowClicks++);
        _es.FirstSelectedGameObject = first.GameObject;
        _t.Host.RunFrames(1);
        if (setup != "no window") _es.SetWindowFocus(window, windowButton.GameObject);
        if (setup == "window, then another window closed") _es.ClearWindowFocus(other);
        if (setup == "window closed") _es.ClearWindowFocus(window);
        if (setup == "window hidden") window.SetActive(false);
        if (setup == "window, focus on first") first.Select();
        Tap(key);
        var expected = focused switch { "first" => first.GameObject, "window button" => windowButton.GameObject, _ => null };
        Assert.Equal(expected, _es.CurrentSelectedGameObject);
        Assert.Equal((firstClicks, 0), (clicks, windowClicks));
    }

    // Each arrow held repeats, and stops when let go; an arrow still held from before the last one
    // pressed does not start repeating when that one is let go.
    [Theory]
    [InlineData(Key.Up, null)]
    [InlineData(Key.Down, null)]
    [InlineData(Key.Left, null)]
    [InlineData(Key.Right, null)]
    [InlineData(Key.Down, Key.Left)]
    public void A_held_arrow_repeats_until_it_is_let_go(Key key, Key? heldBefore)
    {
        // A row and a column of buttons through the centre, far enough for several repeats each way.
        var all = new List<UIButton>();
        for (int i = -8; i <= 8; i++)
        {
            all.Add(Button($"x{i}", new Vector2(110 * i, 0)));
            if (i != 0) all.Add(Button($"y{i}", new Vector2(0, 60 * i)));
        }
        _t.Host.RunFrames(1);
        all.Single(b => b.GameObject.Name == "x0").Select();
        Vector3 At() => _es.CurrentSelectedGameObject!.Transform.Position;

        if (heldBefore is Key before) Frame(press: before, seconds: 0.1);
        Frame(press: key, seconds: 0.1);
        var afterPress = At();
        Frame(seconds: 0.6);
        Assert.NotEqual(afterPress, At());
        Frame(release: key, seconds: 0.1);
        var letGo = At();
        Frame(seconds: 0.6);
        Frame(seconds: 0.6);
        Assert.Equal(letGo, At());
    }

    // Coming on screen, a colour change and becoming disabled are shown at once; the pointer and the focus fade.
    [Fact]
    public void State_changes_fade_except_on_enabling_recolouring_and_disabling()
    {
        var b = Button<RecordingButton>("b", new Vector2(200, 0));
        Assert.Empty(b.Transitions); // new and normal: nothing to show yet
        b.Colors = b.Colors with { NormalColor = new Color(1f, 0f, 0f, 1f) };
        Assert.Equal(new[] { "Normal at once" }, b.Transitions);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), b.TargetGraphic!.StateTint);
        _t.Host.RunFrames(1);
        b.Transitions.Clear();

        Frame(new Vector2(200, 0));
        b.Select();
        b.Interactable = false;
        Assert.Equal(new[] { "Highlighted faded", "Selected faded", "Disabled faded" }, b.Transitions);
        b.Interactable = true;
        b.Transitions.Clear();
        _es.SetSelectedGameObject(null);
        Assert.Equal(new[] { "Highlighted faded" }, b.Transitions);
        b.Transitions.Clear();

        // Switched off while highlighted, back on after the pointer left: normal again, shown at once.
        Frame(new Vector2(200, 0));
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        b.GameObject.SetActive(false);
        Frame(new Vector2(-600, 0));
        b.Transitions.Clear();
        b.GameObject.SetActive(true);
        Assert.Equal(new[] { "Normal at once" }, b.Transitions);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), b.TargetGraphic.StateTint);
    }

    [Fact]
    public void Default_colours_tint_a_pressed_button_grey_and_a_disabled_one_half_transparent()
    {
        var block = ColorBlock.DefaultColorBlock;
        Assert.Equal(Color.White, block.For(SelectionState.Normal));
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 1f), block.For(SelectionState.Pressed));
        Assert.Equal(new Color(0.96f, 0.96f, 0.96f, 1f), block.For(SelectionState.Highlighted));
        Assert.Equal(new Color(0.96f, 0.96f, 0.96f, 1f), block.For(SelectionState.Selected));
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), block.For(SelectionState.Disabled));
        Assert.Equal((1f, 0.1f), (block.ColorMultiplier, block.FadeDuration));
    }

    [Fact]
    public void A_submit_only_button_ignores_pointer_clicks_and_runs_on_the_submit_key()
    {
        var b = Button("b", new Vector2(200, 0));
        b.ClickOnSubmitOnly = true;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        _t.Host.RunFrames(1);
        Frame(new Vector2(200, 0), mouse: true);
        Frame(new Vector2(200, 0));
        Assert.Equal(0, clicks);
        Tap(Key.Space);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_without_a_picture_changes_state_without_tinting_anything()
    {
        var go = G.Scene.CreateObject("bare", _canvas.Transform);
        go.AddComponent<UIRect>().Size = new Vector2(100, 50);
        var b = go.AddComponent<UIButton>();
        _t.Host.RunFrames(1);
        b.Select();
        b.Interactable = false;
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
        Assert.Null(b.TargetGraphic);
    }

    [Fact]
    public void A_destroyed_picture_under_the_pointer_is_not_told_the_pointer_left()
    {
        var log = new List<string>();
        var picture = Picture("picture", Vector2.Zero);
        picture.AddComponent<Log>().Into = log;
        _t.Host.RunFrames(1);
        Frame(Vector2.Zero);
        G.Scene.Destroy(picture);
        Frame(new Vector2(5000, 0));
        Assert.Empty(log);
    }

    [Fact]
    public void Leaving_every_picture_leaves_the_canvas_too()
    {
        var log = new List<string>();
        _canvas.AddComponent<Log>().Into = log;
        Picture("picture", Vector2.Zero);
        _t.Host.RunFrames(1);
        Frame(Vector2.Zero);
        Frame(new Vector2(5000, 0));
        Assert.Equal(new[] { "exit Canvas" }, log); // the picture has no handler of its own
    }
}

public class CanvasGeometryTests
{
    // The reference fits the window whole; the window's extra length on one side shows more canvas there.
    [Theory]
    [InlineData(1920f, 1080f, 1f, 1920f, 1080f)]
    [InlineData(960f, 1080f, 0.5f, 1920f, 2160f)]
    [InlineData(3840f, 1080f, 1f, 3840f, 1080f)]
    [InlineData(3840f, 2160f, 2f, 1920f, 1080f)]
    [InlineData(0f, 1080f, 0f, 1920f, 1080f)]
    [InlineData(0f, 0f, 0f, 1920f, 1080f)]
    [InlineData(float.NaN, 1080f, 0f, 1920f, 1080f)]
    public void The_canvas_fits_the_window_and_grows_along_its_longer_side(float w, float h, float scale, float sx, float sy)
    {
        var (s, screen) = ScreenCanvas.Fit(new Vector2(1920, 1080), new Vector2(w, h));
        Assert.Equal(scale, s, 4);
        Assert.Equal(new Vector2(sx, sy), screen);
    }

    [Fact]
    public void A_canvas_with_no_size_shows_nothing()
    {
        var (s, screen) = ScreenCanvas.Fit(Vector2.Zero, new Vector2(1280, 720));
        Assert.Equal(0f, s);
        Assert.Equal(Vector2.Zero, screen);
    }

    // Both edges count as inside, on both axes; just past either is outside.
    [Theory]
    [InlineData(50f, 0f, true)]
    [InlineData(-50f, 0f, true)]
    [InlineData(0f, 25f, true)]
    [InlineData(0f, -25f, true)]
    [InlineData(50.5f, 0f, false)]
    [InlineData(-50.5f, 0f, false)]
    [InlineData(0f, 25.5f, false)]
    [InlineData(0f, -25.5f, false)]
    [InlineData(75f, 0f, false)]
    public void A_rectangle_contains_the_points_up_to_its_edges(float x, float y, bool inside)
    {
        using var t = new TestGame();
        var go = t.Game.Scene.CreateObject("r");
        go.Transform.LocalPosition = new Vector3(300, -100, 0);
        var rect = go.AddComponent<UIRect>();
        rect.Size = new Vector2(100, 50);
        Assert.Equal(inside, rect.Contains(new Vector2(300 + x, -100 + y)));
    }

    [Theory]
    [InlineData("a b\nc d", 0f, new[] { "a b", "c d" })]
    [InlineData("averyverylongword x", 5f, new[] { "averyverylongword", "x" })]
    [InlineData("abcde fghij", 11f, new[] { "abcde fghij" })]
    [InlineData("abcde fghij", 10f, new[] { "abcde", "fghij" })]
    public void Wrapping_keeps_paragraphs_without_a_width_and_fills_lines_up_to_it(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(text, width, s => s.Length));
    }

    // Each character half as wide as the size is tall.
    [Theory]
    [InlineData("word word word", 0f, 100f, 30f)]          // no width: nothing is too wide
    [InlineData("word word word", 840f, 0f, 30f)]          // no height limit
    [InlineData("w", 15f, 30f, 30f)]                        // exactly the width and the height
    [InlineData("short averyverylongword", 200f, 400f, 21.87f)] // one line too wide shrinks the whole text
    public void Fitting_keeps_the_size_at_the_limits_and_shrinks_past_them(string text, float width, float height, float fitted)
    {
        static float Measure(string s, float sz) => s.Length * sz * 0.5f;
        var (size, _) = TextLayout.Fit(text, width, height, 30f, 0.25f, Measure);
        Assert.Equal(fitted, size, 2);
    }

    [Fact]
    public void An_animator_plays_only_states_it_knows_and_remembers_where_each_layer_is()
    {
        using var t = new TestGame();
        var animator = t.Game.Scene.CreateObject("a").AddComponent<UIAnimator>();
        var played = new List<float>();
        animator.AddState("open", played.Add);
        animator.Play("closed", 0, 0.5f);
        Assert.Null(animator.CurrentState(0));
        animator.Play("open", 1, 0.25f);
        Assert.Equal(new[] { 0.25f }, played);
        Assert.Equal(("open", 0.25f), (animator.CurrentState(1), animator.CurrentNormalizedTime(1)));
        Assert.Equal(0f, animator.CurrentNormalizedTime(0));
    }

    [Fact]
    public void A_new_label_shows_no_text_in_white_at_the_default_size()
    {
        using var t = new TestGame();
        var text = t.Game.Scene.CreateObject("t").AddComponent<UIText>();
        Assert.Equal(("", Color.White, 36f, TextAlign.Center), (text.Text, text.Color, text.FontSize, text.Alignment));
    }

    [Fact]
    public void A_one_argument_event_passes_its_argument_to_each_listener()
    {
        var e = new UIEvent<int>();
        var seen = new List<int>();
        e.AddListener(seen.Add);
        e.AddListener(x => seen.Add(-x));
        e.Invoke(3);
        Assert.Equal(new[] { 3, -3 }, seen);
    }
}
