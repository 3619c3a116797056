using System.Numerics;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.UI;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>
/// The bar along the top (welcome, info, centre, restart, mute and, on desktop platforms, full screen)
/// and the keyboard links between the bar and the two side columns.
/// </summary>
static class TopBarBuilder
{
    /// <summary>Builds the bar and links the keys; files its buttons in <paramref name="buttons"/> by name.</summary>
    public static void Build(CanvasBuilder b, Transform root, ui_controller ui, UIButton[] openers, UIButton[] modeButtons,
        Dictionary<string, UIButton> buttons)
    {
        var s = b.Style;
        // The bar scales as a whole in small windows, about its top edge, so the mute button's state label,
        // shown larger than its canvas size there, still fits the button.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var top = b.Rect("TopBar", b.Edge("TopEdge", root, new Vector2(0, 1)), Vector2.Zero, s.FullCanvas).Transform;
        var scale = top.GameObject.AddComponent<RegionScale>();
        scale.Pivot = new Vector2(0f, s.BarY + s.BarHeight / 2f);
        scale.CentreY = s.BarY;
        scale.Height = s.BarHeight;
        scale.Gap = s.FullCanvas.Y / 2f - (s.BarY + s.BarHeight / 2f);
        scale.FontSize = 27f;
        scale.Width = 760f;
        // The slider's plate begins this far right of the middle, and the widest choice list ends this far
        // left of it: both move under the bar where it grows over them.
        if (ui._slider.Transform.Parent?.GameObject.GetComponent<ScreenEdgeAnchor>() is { } sliderEdge) scale.RowNeighbours.Add((sliderEdge, 420f));
        // Stryker disable once Unary : the side never decides: a screen wider than the canvas has no room under the bar, and one that is not keeps the list's edge under the bar
        if (ui._left_choice_list_object.Transform.Parent?.GameObject.GetComponent<ScreenEdgeAnchor>() is { } listEdge) scale.RowNeighbours.Add((listEdge, -205f));
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var center = b.Rect("Center", top, Vector2.Zero, s.FullCanvas);
        ui._center = center;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var barPlate = b.Rect("Plate", center.Transform, new Vector2(0, s.BarY), new Vector2(760, s.BarHeight));
        b.Panel(barPlate, s.Panel);
        // The welcome button is an object of its own beside the centre group; the interface shows and hides it
        // apart. The bar places the buttons it shows.
        var welcomeButton = b.Button("Welcome", top, new Vector2(0, s.BarY), s.BarButtonSize, ui.button_down_welcome);
        Icon(b, welcomeButton, "welcome");
        ui._welcome_button_object = welcomeButton;
        var info = BarButton(b, center, buttons, "Info", "info", ui.button_down_promotional);
        var centre = BarButton(b, center, buttons, "Centre", "center", ui.button_down_centralize);
        var restart = BarButton(b, center, buttons, "Restart", "restart", ui.button_down_restart);
        var mute = BarButton(b, center, buttons, "Mute",
            // Stryker disable once String : the start shows the saved mute state's picture before any frame is drawn
            "unmuted",
            ui.button_down_mute);
        ui._mute_image = mute.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIImage>()!;
        // A little wider and its label a little higher than the others: in a small window the label is
        // shown larger than its size on the canvas (never under the smallest readable size) and still fits.
        mute.GameObject.GetComponent<UIRect>()!.Size = new Vector2(s.BarButtonSize.X + 8f, s.BarButtonSize.Y);
        mute.GameObject.Transform.GetChild(0).LocalPosition = new Vector3(0, 10, 0);
        ui._label_mute = b.Text(mute.Transform, "State", new Vector2(0, -22),
            // Stryker disable once String : the start writes the saved mute state's label before any frame is drawn
            "Playing",
            s.StateFont, s.DimText);
        ui._image_mute_muted = s.Icon("muted");
        ui._image_mute_unmuted = s.Icon("unmuted");
        var fullScreen = BarButton(b, center, buttons, "FullScreen", "fullscreen", ui.full_screen_toggle);
        fullScreen.GameObject.SetActive(false);
        ui._full_screen_button_object = fullScreen.GameObject;
        ui._full_screen_button = fullScreen;
        ui._full_screen_neighbour_left = mute;
        ui._full_screen_neighbour_right = modeButtons[0];
        // The bar centres the buttons it shows: the full-screen button only shows on desktop platforms.
        var barLayout = center.AddComponent<CentredBar>();
        barLayout.Plate = barPlate.GetComponent<UIRect>()!;
        barLayout.Buttons = new List<GameObject> { welcomeButton, info.GameObject, centre.GameObject, restart.GameObject, mute.GameObject, fullScreen.GameObject };
        // Stryker disable once Statement : the bar lays itself out again each frame, before any is drawn
        barLayout.Layout();
        var welcome = welcomeButton.GetComponent<UIButton>()!;
        buttons[welcomeButton.Name] = welcome;

        LinkKeys(new[] { welcome, info, centre, restart, mute }, fullScreen, openers, modeButtons);
    }

    /// <summary>Keyboard links: the bar runs left and right, each column up and down.</summary>
    static void LinkKeys(UIButton[] bar, UIButton fullScreen, UIButton[] openers, UIButton[] modeButtons)
    {
        var mute = bar[^1];
        for (int i = 0; i < bar.Length; i++)
            bar[i].Navigation = new Navigation
            {
                Mode = NavigationMode.Explicit,
                SelectOnLeft = i > 0 ? bar[i - 1] : null,
                SelectOnRight = i + 1 < bar.Length ? bar[i + 1] : null,
                SelectOnDown = i < 2 ? openers[0] : modeButtons[0],
            };
        fullScreen.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = mute, SelectOnRight = modeButtons[0], SelectOnDown = modeButtons[0] };
        for (int i = 0; i < openers.Length; i++)
            openers[i].Navigation = new Navigation
            {
                Mode = NavigationMode.Explicit,
                SelectOnUp = i > 0 ? openers[i - 1] : bar[0],
                SelectOnDown = i + 1 < openers.Length ? openers[i + 1] : null,
            };
        for (int i = 0; i < modeButtons.Length; i++)
            modeButtons[i].Navigation = new Navigation
            {
                Mode = NavigationMode.Explicit,
                SelectOnUp = i > 0 ? modeButtons[i - 1] : mute,
                SelectOnDown = i + 1 < modeButtons.Length ? modeButtons[i + 1] : null,
            };
    }

    /// <summary>A button of the centre group, filed in <paramref name="buttons"/> under its name; the bar places it.</summary>
    static UIButton BarButton(CanvasBuilder b, GameObject parent, Dictionary<string, UIButton> buttons, string name, string icon, Action action)
    {
        var s = b.Style;
        var go = b.Button(name, parent.Transform, new Vector2(0, s.BarY), s.BarButtonSize, action);
        Icon(b, go, icon);
        var button = go.GetComponent<UIButton>()!;
        buttons[name] = button;
        return button;
    }

    static void Icon(CanvasBuilder b, GameObject button, string icon)
    {
        var s = b.Style;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var rect = b.Rect("Icon", button.Transform, Vector2.Zero, s.BarIconSize);
        b.Picture(rect, s.Icon(icon), s.Text);
    }
}
