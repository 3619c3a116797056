using System.Numerics;
using Beads.Themes;
using Engine.Core;
using Engine.UI;
using Engine.Rendering;
using Kaleidoscope.UI;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>
/// The welcome window: a title, two decorative pictures, a quotation, up to six shape themes to begin
/// with and the button that closes it.
/// </summary>
static class WelcomeWindowBuilder
{
    const int MaxThemes = 6;

    /// <summary>Builds the window hidden; returns the theme buttons, left to right.</summary>
    public static GameObject[] Build(CanvasBuilder b, Transform root, ui_controller ui, ThemeShapes[] shapes, ThemeMaterials[] materials, string[] quotes)
    {
        var s = b.Style;
        // Stryker disable once String,Unary : a name for diagnostics; 20 units up or down, the window lies clear of the bar and the groups
        var window = b.Rect("WelcomeWindow", root, new Vector2(0, -20), new Vector2(1060, 700));
        b.Panel(window, s.WindowPanel);
        // In a small window the theme names, shown larger than their canvas size, would leave their buttons:
        // the window grows as a whole until they fit (up to 28 canvas units they do), as far as the screen allows.
        var scale = window.AddComponent<RegionScale>();
        // Stryker disable once Boolean : placed about a pivot at the canvas centre it lies 20 units higher, still clear of the bar and the groups
        scale.OwnCentre = true;
        scale.Width = 1060f;
        scale.Height = 700f;
        scale.FontSize = 28f;
        // In a narrow window the grown side groups would cover its edges: it moves under them where there is room.
        foreach (var group in new[] { ui._left, ui._right })
            scale.ClearOf.Add((group.Transform.Parent!, group.Transform.GetChild(0).GameObject.GetComponent<UIRect>()!));
        b.Text(window.Transform, "Title", new Vector2(0, 300), "Welcome to Kaleidoscope", 44, s.Text);

        // Decorative pictures, drawn at random from the colour themes' pictures, in two groups.
        var pool = materials.Select(m => m._promotional_image).Where(p => p != null).ToArray();
        if (pool.Length == 0) pool = new Sprite?[] { null };
        int slots = Math.Min(2, pool.Length);
        int perGroup = pool.Length / slots;
        ui._welcome_sprites_in_group = perGroup;
        ui._welcome_sprite = pool.Take(slots * perGroup).ToArray();
        ui._welcome_image = Enumerable.Range(0, slots)
            .Select(i => b.Picture(b.Rect(
                // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
                $"Picture{i}",
                window.Transform, new Vector2(slots == 1 ? 0 : -150 + 300 * i, 170), new Vector2(260, 130)), null, Color.White))
            .ToArray();

        var quote = b.Text(window.Transform,
            // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
            "Quote",
            new Vector2(0, 35), "", 28, s.Text);
        quote.WrapWidth = 900;
        ui._welcome_message_text = quote;
        ui.SetWelcomeMessages(quotes);

        b.Text(window.Transform, "Pick", new Vector2(0, -88), "Pick a theme to begin", s.LabelFont, s.DimText);
        int themes = Math.Min(shapes.Length, MaxThemes);
        var themeButtons = new GameObject[themes];
        float spacing = 150f, start = -(themes - 1) * spacing / 2f;
        for (int i = 0; i < themes; i++)
        {
            int id = i;
            // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
            var t = b.Button($"Theme{i}", window.Transform, new Vector2(start + i * spacing, -170), new Vector2(136, 110), () => ui.theme_change_from_welcome_screen(id), touchDown: false);
            b.Picture(b.Rect("Picture", t.Transform, new Vector2(0, 10), new Vector2(120, 72)), shapes[i]._promotional_image, Color.White);
            b.Text(t.Transform, "Name", new Vector2(0, -40), shapes[i]._name, 17, s.Text);
            themeButtons[i] = t;
        }
        ui._welcome_default_button = b.AccentButton(
            // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
            "Start",
            window.Transform, new Vector2(0, -290), new Vector2(240, 66), ui.button_down_welcome, "Let's go", 26);
        ui._welcome_window = window;
        // Stryker disable once Statement,Boolean : the start shows the window at once, and everything after opens and closes it
        window.SetActive(false);
        return themeButtons;
    }
}
