using System.Numerics;
using Engine;
using Engine.UI;
using Kaleidoscope.UI;

namespace Kaleidoscope.Composition;

/// <summary>The window that asks whether music may be downloaded; its texts come from the popup texts.</summary>
static class ConsentWindowBuilder
{
    public const string TextsId = "allow_music_downloads";

    /// <summary>Builds the window hidden; without its texts it shows no title or body and answers "Yes" and "No".</summary>
    public static void Build(CanvasBuilder b, Transform root, ui_controller ui, PopupTexts.Window? texts)
    {
        var s = b.Style;
        var window = b.Rect("AllowDownloadsWindow", root, Vector2.Zero, new Vector2(900, 420));
        b.Panel(window, s.Panel);
        b.Picture(b.Rect("Logo", window.Transform, new Vector2(0, 140), new Vector2(64, 64)), s.Icon("music"), s.Accent);
        b.Text(window.Transform, "Title", new Vector2(0, 80), texts?.Title ?? "", 36, s.Text);
        var body = b.Text(window.Transform, "Body", new Vector2(0, 5), texts?.Body ?? "", 24, s.DimText);
        body.WrapWidth = 780;
        string yesText = texts?.Buttons.ElementAtOrDefault(0)?.Text ?? "Yes";
        string noText = texts?.Buttons.ElementAtOrDefault(1)?.Text ?? "No";
        var yesButton = b.AccentButton("Yes", window.Transform, new Vector2(-150, -120), new Vector2(260, 70), () => ui.window_allow_downloads_button(true), yesText, 24);
        var no = b.Button("No", window.Transform, new Vector2(150, -120), new Vector2(260, 70), () => ui.window_allow_downloads_button(false), submitOnly: false, touchDown: false);
        b.Text(no.Transform, "Label", Vector2.Zero, noText, 24, s.Text);
        var noButton = no.GetComponent<UIButton>()!;
        yesButton.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnRight = noButton };
        noButton.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = yesButton };
        ui._window_allow_downloads = window;
        ui._allow_downloads_button_yes = yesButton;
        window.SetActive(false);
    }
}
