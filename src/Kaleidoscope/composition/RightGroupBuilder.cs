using System.Numerics;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.UI;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>
/// The right side: the slider panel that slides in from the right, and the group of the five slider
/// panels' buttons (rotate, zoom, move, shuffle, capacity) with the four modes' status lights.
/// </summary>
static class RightGroupBuilder
{
    // The slider's foot, the reference point of presses on it, in canvas units.
    const float SliderX = 560f;
    const float SliderFootY = -500f;
    // The zero mark and its label sit this far above the foot, in the middle of the heights that give 0.
    const float ZeroMarkHeight = 48f;
    // Presses count from here up to the top of the heights that give level 1.
    const float TouchBottom = 2 * ZeroMarkHeight - ui_controller.SliderPicture.ZeroThreshold;

    /// <summary>
    /// One slider panel's button: its name, its icon, what a press calls and where the controller keeps
    /// the button and, for the four modes, the status light.
    /// </summary>
    sealed record PanelButton(string Name, string Icon, Func<ui_controller, Action> Press, Action<ui_controller, UIButton> KeepButton,
        Action<ui_controller, UIImage>? KeepStatus = null);

    // Top to bottom, in the order of the slider panels.
    static readonly PanelButton[] s_panelButtons =
    {
        new("Rotate", "rotate", ui => ui.button_down_auto_rotation, (ui, m) => ui._button_auto_rotate = m, (ui, l) => ui._auto_status_rotation = l),
        new("Zoom", "zoom", ui => ui.button_down_auto_zoom, (ui, m) => ui._button_auto_zoom = m, (ui, l) => ui._auto_status_zoom = l),
        new("Move", "move", ui => ui.button_down_auto_move, (ui, m) => ui._button_auto_move = m, (ui, l) => ui._auto_status_move = l),
        new("Shuffle", "shuffle", ui => ui.button_down_shuffle, (ui, m) => ui._button_auto_shuffle = m, (ui, l) => ui._auto_status_shuffle = l),
        new("Capacity", "capacity", ui => ui.button_down_beads_amount, (ui, m) => ui._button_beads_amount = m),
    };

    /// <summary>The slider panel, hidden and slid out; returns the area whose presses set the level.</summary>
    public static GameObject BuildSlider(CanvasBuilder b, Transform root, ui_controller ui)
    {
        var s = b.Style;
        // Its header sits in the top bar's row, beside the right edge.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var slider = b.Rect("Slider", b.Edge("SliderEdge", root, new Vector2(1, 1)), Vector2.Zero, s.FullCanvas);
        ui._slider = slider;
        ui._slider_rect_transform = slider.GetComponent<UIRect>()!;
        // Wide enough on the left for the level label beside the knob; tall enough that the knob at
        // the top stays clear of the header icon.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        b.Panel(b.Rect("Plate", slider.Transform, new Vector2(SliderX - 28, 0), new Vector2(206, 1060)), s.Panel);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var foot = b.Rect("Foot", slider.Transform, new Vector2(SliderX, SliderFootY), new Vector2(10, 10));
        ui._button_to_select_transform = foot.GetComponent<UIRect>()!;
        // The track runs from the first step's knob to the last one's.
        float trackBottom = SliderFootY + ui_controller.SliderPicture.StepCentre(1);
        float trackTop = SliderFootY + ui_controller.SliderPicture.StepCentre(55);
        float barWidth = 14f;
        var track = b.Rect("Track", slider.Transform, new Vector2(SliderX, (trackBottom + trackTop) / 2f), new Vector2(barWidth, trackTop - trackBottom + barWidth));
        b.Panel(track, s.SliderTrack, s.BarSlice);
        var fill = b.Rect("Fill", slider.Transform, new Vector2(SliderX, trackBottom), new Vector2(barWidth, barWidth));
        var fillImage = b.Panel(fill, s.Accent, s.BarSlice);
        var zeroMark = b.Rect("ZeroMark", slider.Transform, new Vector2(SliderX, SliderFootY + ZeroMarkHeight), new Vector2(40, 40));
        b.Picture(zeroMark, s.Icon("status_off"), s.DimText);
        ui._slider_bottom = zeroMark;
        // Stryker disable once Arithmetic : on either side of the zero mark the short label reads clear of it, on the plate
        float zeroLabelX = SliderX + 48;
        var zeroLabel = b.Rect("ZeroLabel", slider.Transform, new Vector2(zeroLabelX, SliderFootY + ZeroMarkHeight), new Vector2(60, 30));
        b.Text(zeroLabel.Transform, "Text", Vector2.Zero, "Off", s.CaptionFont, s.DimText);
        ui._slider_label_x = zeroLabel;
        var knob = b.Rect("Knob", slider.Transform, new Vector2(SliderX, trackBottom), new Vector2(46, 46));
        b.Picture(knob, s.Icon("knob"), Color.White);
        var knobLabel = b.Text(knob.Transform, "Level", new Vector2(-32, 0),
            // Stryker disable once String : the slider's picture writes the level each frame it shows
            "",
            s.ItemFont, s.Text);
        knobLabel.Alignment = TextAlign.Right;
        ui._slider_selector_object = knob;
        var rightIndicator = b.Rect("PanelIndicator", slider.Transform, new Vector2(SliderX, s.BarY), new Vector2(52, 52));
        ui._right_selector_indicator = b.Picture(rightIndicator, null, s.Accent.WithAlpha(0f));
        ui._right_selector_indicator_sprite = s_panelButtons.Select(p => s.Icon(p.Icon)).ToArray();
        float touchTop = ui_controller.SliderPicture.TopBandTop;
        var touchArea = b.Rect("TouchArea", slider.Transform, new Vector2(SliderX, SliderFootY + (TouchBottom + touchTop) / 2f),
            // Stryker disable once Arithmetic : TouchBottom is −1, so the sum is two canvas units short of the difference, one at each end
            new Vector2(150, touchTop - TouchBottom));
        b.Image(touchArea, null, Color.Clear);
        touchArea.AddComponent<PointerHeldEvents>().ActionHeld.AddListener(ui.ui_slider_touched);
        var animatorRight = slider.AddComponent<UIAnimator>();
        var picture = new ui_controller.SliderPicture(ui._button_to_select_transform, zeroMark, knob, fillImage, knobLabel);
        animatorRight.AddState("Slider", picture.Draw);
        ui._animator_right = animatorRight;
        slider.Transform.LocalPosition = new Vector3(650, 0, 0);
        slider.SetActive(false);
        return touchArea;
    }

    /// <summary>The group of the slider panels' buttons; returns them top to bottom and files them in <paramref name="buttons"/> by name.</summary>
    public static UIButton[] BuildModeButtons(CanvasBuilder b, Transform root, ui_controller ui, Dictionary<string, UIButton> buttons)
    {
        var s = b.Style;
        // The buttons' column scales as a whole in small windows; the slider beside it moves over by what it grew.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var column = b.Rect("RightColumn", b.Edge("RightEdge", root, new Vector2(1, 0)), Vector2.Zero, s.FullCanvas);
        var scale = column.AddComponent<RegionScale>();
        scale.Pivot = new Vector2(s.FullCanvas.X / 2f - 25f, 25f);
        scale.CentreY = 25f;
        scale.Height = 840f;
        scale.FontSize = s.LabelFont;
        if (ui._slider?.Transform.Parent?.GameObject.GetComponent<ScreenEdgeAnchor>() is { } sliderEdge) scale.Neighbours.Add(sliderEdge);
        scale.NeighbourShift = new Vector2(-230f, 0f);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var right = b.Rect("Right", column.Transform, Vector2.Zero, s.FullCanvas);
        ui._right = right;
        ui._right_rect_transform = right.GetComponent<UIRect>()!;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        b.Panel(b.Rect("Plate", right.Transform, new Vector2(820, 25), new Vector2(230, 840)), s.Panel);
        var modeButtons = new UIButton[s_panelButtons.Length];
        for (int i = 0; i < s_panelButtons.Length; i++)
        {
            var row = s_panelButtons[i];
            var m = b.Button(row.Name, right.Transform, new Vector2(820, 355 - i * 160f), new Vector2(190, 140), row.Press(ui));
            modeButtons[i] = m.GetComponent<UIButton>()!;
            b.Picture(b.Rect("Icon", m.Transform, new Vector2(0, 16), new Vector2(68, 68)), s.Icon(row.Icon), s.Text);
            b.Text(m.Transform, "Label", new Vector2(0, -46), row.Name, s.LabelFont, s.Text);
            row.KeepStatus?.Invoke(ui, b.Picture(b.Rect("Status", m.Transform, new Vector2(72, 50), new Vector2(22, 22)),
                // Stryker disable once String : the start sets each light from its mode's state before the first drawn frame
                s.Icon("status_off"),
                s.Accent));
            row.KeepButton(ui, modeButtons[i]);
            buttons[row.Name] = modeButtons[i];
        }
        ui._auto_status_on = s.Icon("status_on");
        ui._auto_status_off = s.Icon("status_off");
        return modeButtons;
    }
}
