using System.Numerics;
using Engine.Input;
using Engine.Tweens;
using Engine.UI;
using Engine.Core;

namespace Engine.Tests.UI;

public sealed class ToolkitTests : IDisposable
{
    readonly TestGame _t = new();
    Game G => _t.Game;

    public void Dispose() => _t.Dispose();

    (UIRect rect, UIButton button) MakeButton(string name, Vector2 at, Transform? parent = null)
    {
        var go = G.Scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var rect = go.AddComponent<UIRect>();
        rect.Size = new Vector2(100, 50);
        go.AddComponent<UIImage>();
        return (rect, go.AddComponent<UIButton>());
    }

    [Fact]
    public void Real_time_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        var (rect, _) = MakeButton("a", Vector2.Zero);
        G.Tweens.DefaultIgnoreTimeScale = true;
        G.Tweens.AnchorPosX(rect, 100f, 0.5f).SetEase(Ease.Linear);
        var scaled = G.Scene.CreateObject("b").AddComponent<UIRect>();
        G.Tweens.AnchorPosX(scaled, 100f, 0.5f).SetUpdate(false);
        G.Time.TimeScale = 0f;
        _t.Host.FrameSeconds = 0.25;
        _t.Host.RunFrames(1);
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        _t.Host.RunFrames(2);
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        Assert.Equal(0f, scaled.AnchoredPosition.X);
    }

    [Fact]
    public void Killing_without_completing_drops_the_completion_and_with_completing_jumps_to_the_end()
    {
        var (rect, _) = MakeButton("a", Vector2.Zero);
        int done = 0;
        G.Tweens.AnchorPosX(rect, 100f, 1f).OnComplete(() => done++);
        _t.Host.RunFrames(3);
        Assert.Equal(1, G.Tweens.Kill(rect));
        Assert.Equal(0, done);
        float left = rect.AnchoredPosition.X;
        Assert.InRange(left, 0.1f, 99f);
        G.Tweens.AnchorPosX(rect, -50f, 1f).OnComplete(() => done++);
        G.Tweens.Kill(rect, complete: true);
        Assert.Equal(1, done);
        Assert.Equal(-50f, rect.AnchoredPosition.X);
    }

    [Fact]
    public void Looping_sequence_restarts_from_its_first_start_value_and_its_kill_callback_runs()
    {
        G.Tweens.DefaultIgnoreTimeScale = true;
        var t = G.Scene.CreateObject("s").Transform;
        var s = G.Tweens.Sequence(t);
        s.Append(f => f.ScaleX(t, 0.5f, 1f).SetEase(Ease.Linear), 1f);
        s.Append(f => f.ScaleX(t, 1f, 1f).SetEase(Ease.Linear), 1f);
        s.SetLoops(-1);
        bool killed = false;
        s.OnKill(() => killed = true);
        _t.Host.FrameSeconds = 0.5;
        _t.Host.RunFrames(1);
        Assert.Equal(0.75f, t.LocalScale.X, 3);
        _t.Host.RunFrames(4); // 2.5 s: half way down again
        Assert.Equal(0.75f, t.LocalScale.X, 3);
        s.Kill();
        Assert.True(killed);
    }

    [Fact]
    public void Shake_ends_where_it_started()
    {
        var t = G.Scene.CreateObject("w").Transform;
        t.LocalPosition = new Vector3(10, 20, 0);
        G.Tweens.DefaultIgnoreTimeScale = true;
        G.Tweens.ShakePosition(t, 1f, 20f, 120, 90f, true);
        _t.Host.FrameSeconds = 0.1;
        _t.Host.RunFrames(3);
        Assert.NotEqual(new Vector3(10, 20, 0), t.LocalPosition);
        _t.Host.RunFrames(10);
        Assert.Equal(new Vector3(10, 20, 0), t.LocalPosition);
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_topmost_button()
    {
        var canvas = G.Scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>().Size = new Vector2(1920, 1080);
        var es = G.Scene.CreateObject("es").AddComponent<UIEventSystem>();
        var (_, under) = MakeButton("under", new Vector2(0, 0), canvas.Transform);
        var (_, over) = MakeButton("over", new Vector2(20, 0), canvas.Transform);
        int underClicks = 0, overClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        over.OnClick.AddListener(() => overClicks++);
        _t.Host.RunFrames(1);

        void Pointer(float x, float y, bool down)
        {
            G.Input.BeginFrame();
            G.Input.PointerPosition = new Vector2(x, y) + G.Input.ScreenSize / 2f;
            G.Input.SetMouseButton(MouseButton.Left, down);
            _t.Host.RunFrames(1);
        }

        Pointer(30, 0, true);
        Assert.Equal(over.GameObject, es.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Pressed, over.CurrentSelectionState);
        Pointer(30, 0, false);
        Assert.Equal((0, 1), (underClicks, overClicks));
        // Pressed on one, released beside it: no click.
        Pointer(-40, 0, true);
        Pointer(500, 0, false);
        Assert.Equal((0, 1), (underClicks, overClicks));
        // Pressing on nothing clears the focus.
        Pointer(800, 400, true);
        Assert.Null(es.CurrentSelectedGameObject);
    }

    [Theory]
    [InlineData("on")]
    [InlineData("image disabled")]
    [InlineData("not a raycast target")]
    [InlineData("object inactive")]
    public void A_switched_off_image_on_top_lets_the_press_through_to_the_button_under_it(string over_state)
    {
        var canvas = G.Scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>().Size = new Vector2(1920, 1080);
        var es = G.Scene.CreateObject("es").AddComponent<UIEventSystem>();
        var (_, under) = MakeButton("under", new Vector2(0, 0), canvas.Transform);
        var (_, over) = MakeButton("over", new Vector2(20, 0), canvas.Transform);
        var image = over.GameObject.GetComponent<UIImage>()!;
        switch (over_state)
        {
            case "image disabled": image.Enabled = false; break;
            case "not a raycast target": image.RaycastTarget = false; break;
            case "object inactive": over.GameObject.SetActive(false); break;
        }
        int underClicks = 0, overClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        over.OnClick.AddListener(() => overClicks++);
        _t.Host.RunFrames(1);
        foreach (bool down in new[] { true, false })
        {
            G.Input.BeginFrame();
            G.Input.PointerPosition = new Vector2(30, 0) + G.Input.ScreenSize / 2f;
            G.Input.SetMouseButton(MouseButton.Left, down);
            _t.Host.RunFrames(1);
        }
        Assert.Equal(over_state == "on" ? (0, 1) : (1, 0), (underClicks, overClicks));
        Assert.Equal(over_state == "on" ? over.GameObject : under.GameObject, es.Raycast(new Vector2(30, 0)));
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("button switched off")]
    public void A_disabled_button_takes_no_press_no_focus_no_submit_and_no_arrow(string how)
    {
        var canvas = G.Scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>().Size = new Vector2(1920, 1080);
        var es = G.Scene.CreateObject("es").AddComponent<UIEventSystem>();
        var (_, start) = MakeButton("start", new Vector2(0, 200), canvas.Transform);
        var (_, target) = MakeButton("target", new Vector2(0, 0), canvas.Transform);
        start.Navigation = target.Navigation = new Navigation { Mode = NavigationMode.Automatic };
        int clicks = 0;
        target.OnClick.AddListener(() => clicks++);
        if (how == "not interactable") target.Interactable = false;
        else target.Enabled = false;
        _t.Host.RunFrames(1);
        start.Select();

        void Frame(bool pointerDown, Key? key = null)
        {
            G.Input.BeginFrame();
            G.Input.PointerPosition = new Vector2(target.Transform.Position.X, target.Transform.Position.Y) + G.Input.ScreenSize / 2f;
            G.Input.SetMouseButton(MouseButton.Left, pointerDown);
            if (key is Key k) G.Input.PressKey(k);
            _t.Host.RunFrames(1);
        }

        Frame(true);
        Assert.NotEqual(target.GameObject, es.CurrentSelectedGameObject);
        Assert.NotEqual(SelectionState.Pressed, target.CurrentSelectionState);
        Frame(false);
        target.Submit();
        start.Select();
        Frame(false, Key.Down);
        Assert.Equal(start.GameObject, es.CurrentSelectedGameObject); // nothing else lies below
        Assert.Equal(0, clicks);
        if (how == "not interactable") Assert.Equal(SelectionState.Disabled, target.CurrentSelectionState);
    }

    [Fact]
    public void Arrow_keys_follow_explicit_links_and_skip_hidden_targets()
    {
        var canvas = G.Scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>().Size = new Vector2(1920, 1080);
        var es = G.Scene.CreateObject("es").AddComponent<UIEventSystem>();
        var (_, a) = MakeButton("a", new Vector2(0, 100), canvas.Transform);
        var (_, b) = MakeButton("b", new Vector2(0, 0), canvas.Transform);
        var (_, c) = MakeButton("c", new Vector2(0, -100), canvas.Transform);
        a.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = b };
        b.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = a, SelectOnDown = c };
        c.GameObject.SetActive(false);
        _t.Host.RunFrames(1);
        a.Select();

        void Press(Key k)
        {
            G.Input.BeginFrame();
            G.Input.PressKey(k);
            _t.Host.RunFrames(1);
            G.Input.BeginFrame();
            G.Input.ReleaseKey(k);
            _t.Host.RunFrames(1);
        }

        Press(Key.Down);
        Assert.Equal(b.GameObject, es.CurrentSelectedGameObject);
        Press(Key.Down);
        Assert.Equal(b.GameObject, es.CurrentSelectedGameObject);
        Press(Key.Left);
        Assert.Equal(b.GameObject, es.CurrentSelectedGameObject);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.ClickOnSubmitOnly = true;
        Press(Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Listeners_can_be_added_and_removed_at_run_time()
    {
        var e = new UIEvent<float, float>();
        var seen = new List<float>();
        Action<float, float> add = (x, y) => seen.Add(x + y);
        e.AddListener(add);
        e.Invoke(1, 2);
        e.RemoveListener(add);
        e.Invoke(5, 5);
        Assert.Equal(new[] { 3f }, seen);
    }

    [Fact]
    public void Text_wraps_at_word_boundaries_and_keeps_long_words_whole()
    {
        var lines = TextLayout.Wrap("one two three averyveryverylongword end", 10, s => s.Length);
        Assert.Equal(new[] { "one two", "three", "averyveryverylongword", "end" }, lines);
    }

    [Theory]
    [InlineData(200, 30f)]
    [InlineData(60, 30f)]
    [InlineData(600, 30f)]
    public void Text_fitted_to_a_box_wraps_within_its_width_and_shrinks_to_its_height(int characters, float size)
    {
        // Each character half as wide as the size is tall.
        static float Measure(string s, float sz) => s.Length * sz * 0.5f;
        var words = string.Join(" ", Enumerable.Repeat("word", characters / 5 + 1))[..characters];
        var (fitted, lines) = TextLayout.Fit(words, 840f, 146f, size, 0.25f, Measure);
        float height = fitted * 1.25f * (lines.Count - 1) + fitted;
        Assert.All(lines, l => Assert.True(Measure(l, fitted) <= 840f, l));
        Assert.True(height <= 146f || fitted <= size / 3f + 0.01f, $"height {height} at {fitted}");
        Assert.Equal(words.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        if (characters <= 60) Assert.Equal(size, fitted);
    }

    [Theory]
    [InlineData(0f, 4f, 11f)]
    [InlineData(11f, 11f, 12f)]
    [InlineData(30f, 30f, 30f)]
    public void Text_that_would_not_fit_its_height_shrinks_no_further_than_the_smallest_size_shown(float minimum, float least, float most)
    {
        static float Measure(string s, float sz) => s.Length * sz * 0.5f;
        var words = string.Join(" ", Enumerable.Repeat("word", 600));
        var (fitted, lines) = TextLayout.Fit(words, 840f, 146f, 30f, 0.25f, Measure, minimum);
        Assert.InRange(fitted, least, most);
        Assert.All(lines, l => Assert.True(Measure(l, fitted) <= 840f, l));
    }

    [Theory]
    [InlineData(15f, 11f / 15f, 15f)]
    [InlineData(15f, 0.5f, 22f)]
    [InlineData(26f, 0.4f, 27.5f)]
    [InlineData(44f, 0.4f, 44f)]
    [InlineData(15f, 0f, 15f)]
    public void A_text_is_shown_at_least_at_the_smallest_readable_screen_size(float fontSize, float pixelsPerUnit, float shown)
    {
        var text = G.Scene.CreateObject("t").AddComponent<UIText>();
        text.FontSize = fontSize;
        Assert.Equal(shown, text.ShownSize(pixelsPerUnit), 3);
    }
}
