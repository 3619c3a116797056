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
        var host = b.Rect("Popup", canvas, Vector2.Zero, s.FullCanvas);
        var blocker = b.ScreenCover("Blocker", host.Transform);
        var blockerImage = b.Image(blocker, null, s.Shade);
        var window = b.Rect("Window", host.Transform, Vector2.Zero, new Vector2(900, 560));
        var windowImage = b.Panel(window, s.Panel);
        // In a small window the answers, shown larger than their canvas size, would leave their buttons:
        // the window grows as a whole until they fit (up to 30 canvas units they do), as far as the screen allows.
        var scale = window.AddComponent<RegionScale>();
        scale.OwnCentre = true;
        scale.Width = 900f;
        scale.Height = 560f;
        scale.FontSize = 30f;
        var top = b.Rect("Top", window.Transform, new Vector2(0, 170), new Vector2(860, 180));
        var logo = b.Picture(b.Rect("Logo", top.Transform, new Vector2(0, 40), new Vector2(80, 80)), null, Color.White);
        var title = b.Text(top.Transform, "Title", new Vector2(0, -40), "", 38, s.Text);
        var sep1 = b.Image(b.Rect("SeparatorTop", window.Transform, new Vector2(0, 70), new Vector2(760, 2)), null, s.Separator);
        var middle = b.Rect("Middle", window.Transform, new Vector2(0, -10), new Vector2(860, 140));
        // Large enough that its lines stand 11 px high, ascenders to descenders, in an 800 × 600 window.
        var body = b.Text(middle.Transform, "Body", new Vector2(0, 30), "", 34, s.Text);
        body.WrapWidth = 780;
        var sep2 = b.Image(b.Rect("SeparatorBottom", window.Transform, new Vector2(0, -92), new Vector2(760, 2)), null, s.Separator);
        var bottom = b.Rect("Bottom", window.Transform, new Vector2(0, -180), new Vector2(860, 100));
        var views = new List<UIButtonControl>();
        for (int i = 0; i < RowAnswers; i++)
            views.Add(Answer(b, $"Button{i}", bottom.Transform, new Vector2(-280 + 280 * i, 0), new Vector2(260, 72), 23));
        // A spare view below the row for windows with a fourth answer.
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
        var v = b.Button(name, parent, position, size, null, submitOnly: false, touchDown: false);
        var control = v.AddComponent<UIButtonControl>();
        control._button = v.GetComponent<UIButton>()!;
        control._text = b.Text(v.Transform, "Label", Vector2.Zero, "", fontSize, Color.White);
        // In a small window, where texts show larger than their canvas size, a long answer takes two lines.
        control._text.WrapWidth = size.X - 20f;
        control._animation_squash_when_enabled = v.AddComponent<AnimationSquashWhenEnabled>();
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
            nav.SelectOnDown = i < RowAnswers ? views[RowAnswers]._button : null;
            nav.SelectOnUp = i == RowAnswers ? views[1]._button : null;
            views[i]._button.Navigation = nav;
        }
    }
}
