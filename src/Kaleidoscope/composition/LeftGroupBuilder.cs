using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.UI;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>
/// The left side: the shared choice list that slides in from the left with its indicator, and the group
/// of the four list openers (shapes, colours, background, music).
/// </summary>
static class LeftGroupBuilder
{
    /// <summary>One list opener: its caption, its row, its list's icon, what a press calls and where the controller keeps its parts.</summary>
    sealed record Opener(string Caption, float Y, string Icon, Func<ui_controller, Action> Press, Action<ui_controller, UIButton, UIImage, UIText> Keep);

    // Top to bottom, in the order of the list panels.
    static readonly Opener[] s_openers =
    {
        new("Shapes", 330, "shapes", ui => ui.button_down_shape,
            (ui, o, i, l) => (ui._chosen_shape_button, ui._chosen_shape_image, ui._label_chosen_shape) = (o, i, l)),
        new("Colours", 145, "colors", ui => ui.button_down_color,
            (ui, o, i, l) => (ui._chosen_color_button, ui._chosen_color_image, ui._label_chosen_color) = (o, i, l)),
        new("Background", -40, "background", ui => ui.button_down_background,
            (ui, o, i, l) => (ui._chosen_background_button, ui._chosen_background_image, ui._label_chosen_background) = (o, i, l)),
        new("Music", -225, "music", ui => ui.button_down_music,
            (ui, o, i, l) => (ui._chosen_music_button, ui._chosen_music_image, ui._label_chosen_music) = (o, i, l)),
    };

    /// <summary>Builds the left side; returns the openers top to bottom and files them in <paramref name="buttons"/> by caption.</summary>
    public static UIButton[] Build(CanvasBuilder b, Transform root, ui_controller ui, IReadOnlyList<SceneContent.BackgroundEntry> backgrounds,
        Dictionary<string, UIButton> buttons)
    {
        var listEdge = BuildChoiceList(b, root, ui);
        var openers = BuildOpeners(b, root, ui, buttons, listEdge);
        ui._backgrounds_sprite = backgrounds.Select(bg => (Sprite?)new Sprite(bg.Name) { Fill = bg.Color }).ToList();
        ui._backgrounds_id_to_name = backgrounds.Select(bg => bg.Name).ToList();
        return openers;
    }

    /// <summary>The shared choice list and its indicator; the list stays hidden until its items are made.</summary>
    static ScreenEdgeAnchor BuildChoiceList(CanvasBuilder b, Transform root, ui_controller ui)
    {
        var s = b.Style;
        // The list hangs from the top bar and slides in from the left edge.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var edge = b.Edge("ChoiceListEdge", root, new Vector2(-1, 1));
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var listObject = b.Rect("ChoiceList", edge, Vector2.Zero, s.FullCanvas);
        // Stryker disable once Unary,String : the plate is fitted to the shown items every frame, its place included; object names label the hierarchy for diagnostics; nothing looks one up
        var listPlate = b.Rect("Plate", listObject.Transform, new Vector2(-128, -38), new Vector2(1024, 990));
        // Opaque: the list lies over the info board, whose message would show through a see-through plate
        // dimmed to a shade of its colour.
        b.Panel(listPlate, s.WindowPanel).RaycastTarget = true;
        // The top row sits under the top bar's lower edge.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var container = b.Rect("Items", listObject.Transform, new Vector2(-867, 412), new Vector2(10, 10));
        var fit = listObject.AddComponent<FitPlateToItems>();
        fit.Plate = listPlate.GetComponent<UIRect>()!;
        fit.Items = container.Transform;
        fit.Margin = 10f;
        fit._top = s.TopBarBottom - 4f;
        fit._bottom = -536f;
        ui._left_choice_list_object = listObject;
        ui._left_choice_list_recttransform = container.GetComponent<UIRect>()!;
        ui._left_choice_button_prefab = ChoiceItemTemplate(b);
        // Hidden until the list builder has made its items, so its plate neither shows nor takes touches.
        // Stryker disable once Statement,Boolean : the builder makes its items hidden, so the plate hides before the first drawn frame, and hides the list when done
        listObject.SetActive(false);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var leftIndicator = b.Rect("ListIndicator", edge, new Vector2(-620, 490), new Vector2(46, 46));
        ui._left_selector_indicator = b.Picture(leftIndicator, null, s.Accent.WithAlpha(0f));
        ui._left_selector_indicator_sprite = s_openers.Select(o => s.Icon(o.Icon)).ToArray();
        return edge.GameObject.GetComponent<ScreenEdgeAnchor>()!;
    }

    static UIButton[] BuildOpeners(CanvasBuilder b, Transform root, ui_controller ui, Dictionary<string, UIButton> buttons, ScreenEdgeAnchor listEdge)
    {
        var s = b.Style;
        // The openers' column scales as a whole in small windows; the list beside it moves over by what it grew.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var column = b.Rect("LeftColumn", b.Edge("LeftEdge", root, new Vector2(-1, 0)), Vector2.Zero, s.FullCanvas);
        var scale = column.AddComponent<RegionScale>();
        scale.Pivot = new Vector2(-s.FullCanvas.X / 2f + 10f, 45f);
        scale.CentreY = 45f;
        scale.Height = 760f;
        scale.FontSize = s.LabelFont;
        scale.Neighbours.Add(listEdge);
        scale.NeighbourShift = new Vector2(290f, 0f);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var left = b.Rect("Left", column.Transform, Vector2.Zero, s.FullCanvas);
        ui._left = left;
        ui._left_rect_transform = left.GetComponent<UIRect>()!;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        b.Panel(b.Rect("Plate", left.Transform, new Vector2(-805, 45), new Vector2(290, 760)), s.Panel);
        var openers = new UIButton[s_openers.Length];
        for (int i = 0; i < s_openers.Length; i++)
        {
            var row = s_openers[i];
            // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
            var o = b.Button($"Chosen{row.Caption}", left.Transform, new Vector2(-805, row.Y), new Vector2(250, 165), row.Press(ui));
            openers[i] = o.GetComponent<UIButton>()!;
            var image = b.Picture(b.Rect("Picture", o.Transform, new Vector2(0, 18), new Vector2(200, 100)), null, Color.White);
            b.Text(o.Transform, "Caption", new Vector2(0, -48), row.Caption, s.CaptionFont, s.DimText);
            var label = b.Text(o.Transform, "Label", new Vector2(0, -70),
                // Stryker disable once String : the start writes each label
                "",
                s.LabelFont, s.Text);
            row.Keep(ui, openers[i], image, label);
            buttons[row.Caption] = openers[i];
        }
        // The music opener shows the list's icon until a song is chosen.
        ui._chosen_music_image.Sprite = s.Icon("music");
        ui._animator_left = left.AddComponent<UIAnimator>();
        return openers;
    }

    /// <summary>
    /// One list item: child 0 a plate, child 1 the picture with its button, child 2 the label group
    /// (label on its first grandchild), children 3 and 4 decoration, child 5 the selected mark.
    /// </summary>
    static ObjectTemplate ChoiceItemTemplate(CanvasBuilder b) => new(
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        "ChoiceItem",
        go =>
    {
        var s = b.Style;
        go.AddComponent<UIRect>().Size = new Vector2(176, 150);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var plate = b.Rect("Plate", go.Transform, Vector2.Zero, new Vector2(176, 150));
        // Stryker disable once Boolean : the list's own plate under the items takes the same presses, which keep the list open
        b.Panel(plate, s.Button).RaycastTarget = false;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var picture = b.Rect("Picture", go.Transform, new Vector2(0, 14), new Vector2(156, 100));
        var image = b.Image(picture, null, Color.White);
        var button = picture.AddComponent<UIButton>();
        button.TargetGraphic = image;
        b.StateColours(button);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var labelGroup = b.Rect("LabelGroup", go.Transform, new Vector2(0, -56), new Vector2(170, 30));
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var labelHolder = b.Rect("Holder", labelGroup.Transform, Vector2.Zero, new Vector2(170, 30));
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up; each fill writes the label
        b.Text(labelHolder.Transform, "Label", Vector2.Zero, "", s.ItemFont, s.Text);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        b.Rect("Shine", go.Transform, Vector2.Zero, new Vector2(1, 1));
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        b.Rect("Frame", go.Transform, Vector2.Zero, new Vector2(1, 1));
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var mark = b.Rect("Selected", go.Transform, new Vector2(66, 52), new Vector2(34, 34));
        b.Picture(mark, s.Icon("check"), s.Accent);
    });
}
