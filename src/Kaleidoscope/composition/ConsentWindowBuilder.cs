using System.Numerics;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.UI;
using Kaleidoscope.UI.Popups;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>The window that asks whether music may be downloaded; its texts come from the popup texts.</summary>
static class ConsentWindowBuilder
{
    public const string TextsId = "allow_music_downloads";

    /// <summary>Builds the window hidden; without its texts it shows no title or body and answers "Yes" and "No".</summary>
    public static void Build(CanvasBuilder b, Transform root, ui_controller ui, PopupTexts.Window? texts)
    {
        var s = b.Style;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var window = b.Rect("AllowDownloadsWindow", root, Vector2.Zero, new Vector2(900, 420));
        // The description's own colours where it sets them: its texts lie over the busy view, with nothing dimmed behind.
        b.Panel(window, Set(texts?.Background) ?? s.Panel);
        var text = Set(texts?.Text);
        // In a small window the answers, shown larger than their canvas size, would leave their buttons:
        // the window grows as a whole until they fit (up to 30 canvas units they do), as far as the screen allows.
        var scale = window.AddComponent<RegionScale>();
        // Stryker disable once Boolean : scaled by its own centre or placed about a pivot at the canvas centre, a window that the scale keeps inside the screen stays where it is
        scale.OwnCentre = true;
        scale.Width = 900f;
        scale.Height = 420f;
        scale.FontSize = 30f;
        b.Picture(b.Rect("Logo", window.Transform, new Vector2(0, 140), new Vector2(64, 64)), s.Icon("music"), s.Accent);
        b.Text(window.Transform, "Title", new Vector2(0, 80), texts?.Title ?? "", 36, text ?? s.Text);
        // Large enough that its lines stand 11 px high, ascenders to descenders, in an 800 × 600 window.
        var body = b.Text(window.Transform, "Body", new Vector2(0, 5), texts?.Body ?? "", 34, text ?? s.DimText);
        body.WrapWidth = 780;
        string yesText = texts?.Buttons.ElementAtOrDefault(0)?.Text ?? "Yes";
        string noText = texts?.Buttons.ElementAtOrDefault(1)?.Text ?? "No";
        var yesButton = b.AccentButton("Yes", window.Transform, new Vector2(-150, -120), new Vector2(260, 70), () => ui.window_allow_downloads_button(true), yesText, 24);
        var no = b.Button("No", window.Transform, new Vector2(150, -120), new Vector2(260, 70), () => ui.window_allow_downloads_button(false), touchDown: false);
        b.Text(no.Transform, "Label", Vector2.Zero, noText, 24, s.Text);
        var noButton = no.GetComponent<UIButton>()!;
        yesButton.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnRight = noButton };
        noButton.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = yesButton };
        ui._window_allow_downloads = window;
        ui._allow_downloads_button_yes = yesButton;
        window.SetActive(false);
    }

    /// <summary>A colour the description sets (alpha above 0), else none.</summary>
    static Color? Set(Color? c) => c is { } v && PopupWindowContent.IsSet(v) ? v : null;
}
