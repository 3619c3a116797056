using System.Numerics;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.UI.Popups;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>
/// The popup window the interface's hand-offs open: a shade, a window with logo and title, a body, a row
/// of three answers and a spare fourth below it, filled from the popup texts.
/// </summary>
static class PopupWindowBuilder
{
    const int RowAnswers = 3;

    public static UIPopupWindowControl Build(CanvasBuilder b, Transform canvas, PopupTexts texts)
    {
        var s = b.Style;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var host = b.Rect("Popup", canvas, Vector2.Zero, s.FullCanvas);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var blocker = b.ScreenCover("Blocker", host.Transform);
        var blockerImage = b.Image(blocker, null, s.Shade);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var window = b.Rect("Window", host.Transform, Vector2.Zero, new Vector2(900, 560));
        var windowImage = b.Panel(window, s.Panel);
        // In a small window the answers, shown larger than their canvas size, would leave their buttons:
        // the window grows as a whole until they fit (up to 30 canvas units they do), as far as the screen allows.
        var scale = window.AddComponent<RegionScale>();
        // Stryker disable once Boolean : scaled by its own centre or placed about a pivot at the canvas centre, a window that the scale keeps inside the screen stays where it is
        scale.OwnCentre = true;
        scale.Width = 900f;
        scale.Height = 560f;
        scale.FontSize = 30f;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var top = b.Rect("Top", window.Transform, new Vector2(0, 170), new Vector2(860, 180));
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var logo = b.Picture(b.Rect("Logo", top.Transform, new Vector2(0, 40), new Vector2(80, 80)), null, Color.White);
        // Stryker disable once String : a name for diagnostics, and a text each showing sets
        var title = b.Text(top.Transform, "Title", new Vector2(0, -40), "", 38, s.Text);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var sep1 = b.Image(b.Rect("SeparatorTop", window.Transform, new Vector2(0, 70), new Vector2(760, 2)), null, s.Separator);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        // Stryker disable once Unary,String : 20 units higher, the body still lies between the two separators; object names label the hierarchy for diagnostics; nothing looks one up
        var middle = b.Rect("Middle", window.Transform, new Vector2(0, -10), new Vector2(860, 140));
        // Large enough that its lines stand 11 px high, ascenders to descenders, in an 800 × 600 window.
        // Stryker disable once String : a name for diagnostics, and a text each showing sets
        var body = b.Text(middle.Transform, "Body", new Vector2(0, 30), "", 34, s.Text);
        body.WrapWidth = 780;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var sep2 = b.Image(b.Rect("SeparatorBottom", window.Transform, new Vector2(0, -92), new Vector2(760, 2)), null, s.Separator);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var bottom = b.Rect("Bottom", window.Transform, new Vector2(0, -180), new Vector2(860, 100));
        var views = new List<UIButtonControl>();
        for (int i = 0; i < RowAnswers; i++)
            // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
            views.Add(Answer(b, $"Button{i}", bottom.Transform, new Vector2(-280 + 280 * i, 0), new Vector2(260, 72), 23));
        // A spare view below the row for windows with a fourth answer.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        views.Add(Answer(b, $"Button{RowAnswers}", window.Transform, new Vector2(0, -250), new Vector2(260, 56), 21));
        LinkKeys(views);

        var popup = host.AddComponent<UIPopupWindowControl>();
        popup._ui_raycast_blocker = blockerImage;
        popup._ui_window_base = windowImage;
        popup._ui_logo = logo;
        popup._ui_title = title;
        popup._ui_body = body;
        popup._ui_buttons_list = views;
        popup._top = top;
        popup._middle = middle;
        popup._bottom = bottom;
        popup._separate_top_middle = sep1;
        popup._separate_middle_bottom = sep2;
        popup._window_content_list = texts.Windows.Select(w => w.ToContent()).ToList();
        return popup;
    }

    static UIButtonControl Answer(CanvasBuilder b, string name, Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        // Without an action of its own (each showing binds the answer's), how it acts is the control's.
        var v = b.Button(name, parent, position, size, null);
        var control = v.AddComponent<UIButtonControl>();
        control._button = v.GetComponent<UIButton>()!;
        // Stryker disable once String : a name for diagnostics, and a text each showing sets
        control._text = b.Text(v.Transform, "Label", Vector2.Zero, "", fontSize, Color.White);
        // In a small window, where texts show larger than their canvas size, a long answer takes two lines.
        control._text.WrapWidth = size.X - 20f;
        control._animation_squash_when_enabled = v.AddComponent<AnimationSquashWhenEnabled>();
        // Stryker disable once Boolean : each showing sets it from the answer's description
        control._animation_squash_when_enabled.Enabled = false;
        return control;
    }

    /// <summary>The row runs left and right; each answer of the row leads down to the spare, which leads up to the middle one.</summary>
    static void LinkKeys(List<UIButtonControl> views)
    {
        for (int i = 0; i < views.Count; i++)
        {
            var nav = Navigation.ExplicitNone;
            nav.SelectOnLeft = i is > 0 and < RowAnswers ? views[i - 1]._button : null;
            nav.SelectOnRight = i < RowAnswers - 1 ? views[i + 1]._button : null;
            // Stryker disable once Conditional,Equality : the spare leading down to itself goes nowhere either
            nav.SelectOnDown = i < RowAnswers ? views[RowAnswers]._button : null;
            // Stryker disable once Conditional : the rating prompt sets where up leads from the row, to its stars
            nav.SelectOnUp = i == RowAnswers ? views[1]._button : null;
            views[i]._button.Navigation = nav;
        }
    }
}
