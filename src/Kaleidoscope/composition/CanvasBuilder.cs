using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>Small factory for canvas objects in the interface's style.</summary>
sealed class CanvasBuilder(Scene scene, InterfaceStyle style)
{
    public InterfaceStyle Style { get; } = style;

    public GameObject Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.AddComponent<UIRect>().Size = size;
        return go;
    }

    /// <summary>
    /// A node that holds what is put under it to the screen's edges given per axis (-1 left or lower, 1 right
    /// or upper, 0 centred) when the window is shaped otherwise than the reference canvas.
    /// </summary>
    public Transform Edge(string name, Transform parent, Vector2 edge)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UIRect>().Size = Style.FullCanvas;
        var anchor = go.AddComponent<ScreenEdgeAnchor>();
        anchor.Edge = edge;
        // Stryker disable once Statement : the full canvas is the reference canvas, the anchor's own default
        anchor.Reference = Style.FullCanvas;
        return go.Transform;
    }

    /// <summary>A rectangle that covers the whole screen, whatever the window's shape.</summary>
    public GameObject ScreenCover(string name, Transform parent)
    {
        var go = Rect(name, parent, Vector2.Zero, Style.FullCanvas);
        var anchor = go.AddComponent<ScreenEdgeAnchor>();
        // Stryker disable once Statement : the full canvas is the reference canvas, the anchor's own default
        anchor.Reference = Style.FullCanvas;
        anchor.Stretch = true;
        return go;
    }

    public UIImage Image(GameObject go, Sprite? sprite, Color color)
    {
        var image = go.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>A nine-slice plate; <paramref name="border"/> is its border's width on the canvas (a plate's by default).</summary>
    public UIImage Panel(GameObject go, Color color, float? border = null, Sprite? sprite = null)
    {
        var image = Image(go, sprite ?? Style.PanelSprite, color);
        image.SliceBorder = Style.SliceBorder;
        image.SliceBorderOnCanvas = border ?? Style.PanelSlice;
        return image;
    }

    /// <summary>A picture that shows only: presses go through it.</summary>
    public UIImage Picture(GameObject go, Sprite? sprite, Color color)
    {
        var image = Image(go, sprite, color);
        image.RaycastTarget = false;
        return image;
    }

    public UIText Text(Transform parent, string name, Vector2 position, string text, float size, Color color)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        // Stryker disable once Arithmetic : a label's rectangle is neither drawn nor hit-tested; its text is placed by its centre
        go.AddComponent<UIRect>().Size = new Vector2(400, size * 1.4f);
        var label = go.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    public void StateColours(UIButton button) => button.Colors = Style.ButtonColours;

    /// <summary>A rounded button; main buttons act on press-down, others on click.</summary>
    public GameObject Button(string name, Transform parent, Vector2 position, Vector2 size, Action? action, bool submitOnly = true, bool touchDown = true)
    {
        var go = Rect(name, parent, position, size);
        var image = Panel(go, Style.Button, Style.ButtonSlice);
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = image;
        // Stryker disable once Statement : which tint a hover or a press gives is the look alone, pinned only by restating it
        StateColours(button);
        if (action != null)
        {
            if (touchDown)
            {
                OnTouchDown(go, action);
                button.ClickOnSubmitOnly = submitOnly;
            }
            button.OnClick.AddListener(action);
        }
        return go;
    }

    /// <summary>A window's main answer: an accent button that acts on click, with a white label.</summary>
    public UIButton AccentButton(string name, Transform parent, Vector2 position, Vector2 size, Action action, string label, float fontSize)
    {
        var go = Button(name, parent, position, size, action, touchDown: false);
        var button = go.GetComponent<UIButton>()!;
        button.Colors = Style.AccentButtonColours;
        go.GetComponent<UIImage>()!.Color = Style.Accent;
        Text(go.Transform, "Label", Vector2.Zero, label, fontSize, Color.White);
        return button;
    }

    public void OnTouchDown(GameObject go, Action action) => go.AddComponent<ButtonEvents>()._action_touch_down.AddListener(action);
}
