using System.Numerics;
using Engine.Input;
using Engine.UI;
using Engine.Core;

namespace Engine.Tests.UI;

public sealed class HoverTests : IDisposable
{
    readonly TestGame _t = new();
    Game G => _t.Game;
    public void Dispose() => _t.Dispose();

    sealed class HoverLog : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Into = new();
        public void OnPointerEnter() => Into.Add("enter " + GameObject.Name);
        public void OnPointerExit() => Into.Add("exit " + GameObject.Name);
    }

    (UIButton button, HoverLog hover) Make(string name, Vector2 at, Transform parent, List<string> log)
    {
        var go = G.Scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.AddComponent<UIRect>().Size = new Vector2(100, 50);
        go.AddComponent<UIImage>();
        var h = go.AddComponent<HoverLog>();
        h.Into = log;
        return (go.AddComponent<UIButton>(), h);
    }

    void PointerAt(float x, float y)
    {
        G.Input.BeginFrame();
        G.Input.PointerPosition = new Vector2(x, y) + G.Input.ScreenSize / 2f;
        _t.Host.RunFrame();
    }

    // Moving from a child to its sibling leaves the child only; leaving the group leaves the parent
    // last; a pointer that stays sends nothing more; the button under the pointer shows highlighted.
    [Fact]
    public void The_pointer_enters_parents_first_and_leaves_only_what_it_left()
    {
        var log = new List<string>();
        var canvas = G.Scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>().Size = new Vector2(1920, 1080);
        var es = G.Scene.CreateObject("es").AddComponent<UIEventSystem>();
        var group = G.Scene.CreateObject("group", canvas.Transform);
        group.Transform.LocalPosition = new Vector3(300, 0, 0);
        group.AddComponent<UIRect>().Size = new Vector2(400, 400);
        group.AddComponent<HoverLog>().Into = log;
        var (a, _) = Make("a", new Vector2(0, 100), group.Transform, log);
        var (b, _) = Make("b", new Vector2(0, -100), group.Transform, log);
        _t.Host.RunFrame();

        PointerAt(300, 100);
        Assert.Equal(new[] { "enter group", "enter a" }, log);
        Assert.Equal(SelectionState.Highlighted, a.CurrentSelectionState);
        PointerAt(302, 101);
        Assert.Equal(2, log.Count);
        Assert.True(es.PointerMoved);
        PointerAt(302, 101);
        Assert.False(es.PointerMoved);
        PointerAt(300, -100);
        Assert.Equal(new[] { "enter group", "enter a", "exit a", "enter b" }, log);
        Assert.Equal(SelectionState.Normal, a.CurrentSelectionState);
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        PointerAt(-600, 0);
        Assert.Equal(new[] { "exit b", "exit group" }, log.Skip(4));
        Assert.Equal(SelectionState.Normal, b.CurrentSelectionState);
    }
}

public sealed class ButtonTintTests : IDisposable
{
    readonly TestGame _t = new();
    Game G => _t.Game;
    public void Dispose() => _t.Dispose();

    static Color C(float v) => new(v, v / 2f, v / 4f, 1f);

    // The picture shows the state's colour times the multiplier, and follows every change of state:
    // the pointer over it, a press, the focus, switching it off and on, new colours.
    [Fact]
    public void A_button_tints_its_picture_with_the_colour_of_each_state()
    {
        var canvas = G.Scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>().Size = new Vector2(1920, 1080);
        var es = G.Scene.CreateObject("es").AddComponent<UIEventSystem>();
        var go = G.Scene.CreateObject("b", canvas.Transform);
        go.AddComponent<UIRect>().Size = new Vector2(100, 50);
        var image = go.AddComponent<UIImage>();
        var b = go.AddComponent<UIButton>();
        var colors = new ColorBlock
        {
            NormalColor = C(0.2f), HighlightedColor = C(0.4f), PressedColor = C(0.6f),
            SelectedColor = C(0.8f), DisabledColor = C(1f), ColorMultiplier = 0.5f,
        };
        b.Colors = colors;
        _t.Host.RunFrame();

        void Pointer(float x, bool down)
        {
            G.Input.BeginFrame();
            G.Input.PointerPosition = new Vector2(x, 0) + G.Input.ScreenSize / 2f;
            G.Input.SetMouseButton(MouseButton.Left, down);
            _t.Host.RunFrame();
        }
        void Shows(float v) => Assert.Equal(C(v) * 0.5f, image.StateTint);

        Pointer(600, false);
        Shows(0.2f);
        Pointer(0, false);
        Shows(0.4f);
        Pointer(0, true);
        Shows(0.6f);
        Pointer(600, false);
        Shows(0.8f); // the press left the focus on it
        b.Interactable = false;
        Shows(1f);
        b.Interactable = true;
        Shows(0.8f);
        b.Colors = colors with { SelectedColor = C(0.3f) };
        Shows(0.3f);
        es.SetSelectedGameObject(null);
        Shows(0.2f);
    }
}
