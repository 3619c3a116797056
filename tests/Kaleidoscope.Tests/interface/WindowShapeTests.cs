using System.Buffers.Binary;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>
/// The interface in windows of other sizes and shapes: regions keep to the window's edges, every text is
/// readable on screen and still fits its plate.
/// </summary>
[Collection("app")]
public sealed class WindowShapeTests : IDisposable
{
    readonly InterfaceApp _app = new();

    public void Dispose() => _app.Dispose();

    static (Vector2 min, Vector2 max) Bounds(GameObject go) => InterfaceApp.Bounds(go);

    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    float ShowWindow(int width, int height)
    {
        float scale = _app.SetWindow(width, height);
        _app.Idle(3);
        return scale;
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 800, 600 }, { 960, 540 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 1080, 1920 },
        { 1900, 400 }, { 500, 1000 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void List_items_lie_on_their_plate_and_captions_clear_their_pictures(int width, int height)
    {
        float scale = ShowWindow(width, height);
        _app.WaitForLists();
        var ui = _app.Ui;
        var half = _app.Game.Input.ScreenSize / 2f;
        foreach (var (name, open) in new (string, Action)[] { ("shapes", ui.button_down_shape), ("music", ui.button_down_music) })
        {
            open();
            _app.Idle(70);
            var (plateMin, plateMax) = Bounds(ui._left_choice_list_object.Transform.GetChild(0).GameObject);
            foreach (var item in ui.ChoiceListObjects.Where(o => o.ActiveSelf))
            {
                var (min, max) = Bounds(item);
                Assert.True(min.X >= plateMin.X && max.X <= plateMax.X && min.Y >= plateMin.Y && max.Y <= plateMax.Y,
                    $"{name} list: item {item.Name} {min}..{max} leaves its plate {plateMin}..{plateMax} in {width}x{height}");
            }
        }
        ui.press_outside_slider();
        _app.Idle(70);

        // Each side button: its caption's line, as shown (never under the on-screen floor), lies below its
        // picture, above its label and on its plate; the columns stay on screen.
        foreach (var column in new[] { ui._left, ui._right })
        {
            var (columnMin, columnMax) = Bounds(column.Transform.GetChild(0).GameObject);
            Assert.True(columnMin.X >= -half.X && columnMax.X <= half.X && columnMin.Y >= -half.Y && columnMax.Y <= half.Y,
                $"side column {columnMin}..{columnMax} leaves a screen of {half * 2} in {width}x{height}");
            foreach (var button in Under(column.Transform).Select(t => t.GameObject.GetComponent<UIButton>()).OfType<UIButton>())
            {
                var texts = Under(button.Transform).Select(t => t.GameObject.GetComponent<UIText>()).OfType<UIText>().Where(t => !string.IsNullOrEmpty(t.Text)).ToList();
                var picture = button.Transform.Children.Select(c => c.GameObject).FirstOrDefault(c => c.Name is "Picture" or "Icon");
                if (picture == null || texts.Count == 0) continue;
                var (pictureMin, _) = Bounds(picture);
                var (buttonMin, buttonMax) = Bounds(button.GameObject);
                float above = pictureMin.Y;
                foreach (var text in texts.OrderByDescending(t => t.Transform.Position.Y))
                {
                    float size = text.ShownSize(scale);
                    Assert.True(size * scale >= UIText.MinimumScreenSize - 0.01f, $"\"{text.Text}\" shows at {size * scale:0.0} px in {width}x{height}");
                    float y = text.Transform.Position.Y;
                    Assert.True(y + size / 2f <= above + 0.5f,
                        $"\"{text.Text}\" ({y - size / 2f:0}..{y + size / 2f:0}) runs into what is above it (from {above:0}) on {button.GameObject.Name} in {width}x{height}");
                    Assert.True(y - size / 2f >= buttonMin.Y - 0.5f && y + size / 2f <= buttonMax.Y + 0.5f,
                        $"\"{text.Text}\" leaves its button {buttonMin}..{buttonMax} in {width}x{height}");
                    above = y - size / 2f;
                }
            }
        }

        // Hidden, the columns' slide still carries them, scaled or not, off the screen.
        _app.WaitUntilHidden();
        _app.Idle(60);
        var (_, leftMax) = Bounds(ui._left.Transform.GetChild(0).GameObject);
        var (rightMin, _) = Bounds(ui._right.Transform.GetChild(0).GameObject);
        Assert.True(leftMax.X <= -half.X && rightMin.X >= half.X, $"hidden columns end at {leftMax.X} and begin at {rightMin.X} on a screen of {half * 2}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_bars_and_side_groups_keep_to_the_window_edges(int width, int height)
    {
        ShowWindow(width, height);
        var half = _app.Game.Input.ScreenSize / 2f;
        var ui = _app.Ui;
        // The same gaps as in the reference canvas: the bar 2 units under the top, the groups 10 and 25 from the sides.
        var (barMin, barMax) = Bounds(ui._center.Transform.GetChild(0).GameObject);
        Assert.Equal(2f, half.Y - barMax.Y, 1);
        Assert.Equal((barMin.Y + barMax.Y) / 2f, _app.Refs.Buttons["Welcome"].Transform.Position.Y, 1);
        var (leftMin, _) = Bounds(ui._left.Transform.GetChild(0).GameObject);
        Assert.Equal(10f, leftMin.X + half.X, 1);
        var (_, rightMax) = Bounds(ui._right.Transform.GetChild(0).GameObject);
        Assert.Equal(25f, half.X - rightMax.X, 1);

        // Beside an open list, the catcher that closes it covers the whole window.
        _app.WaitForLists();
        ui.button_down_shape();
        _app.Idle(70);
        var (blockMin, blockMax) = Bounds(ui._ui_button_to_block_raycast);
        Assert.True(blockMin.X <= -half.X && blockMin.Y <= -half.Y && blockMax.X >= half.X && blockMax.Y >= half.Y,
            $"catcher {blockMin}..{blockMax} inside a screen of {half * 2}");
        var (listMin, listMax) = Bounds(ui._left_choice_list_object.Transform.GetChild(0).GameObject);
        Assert.False(Overlap((listMin, listMax), (barMin, barMax)), $"list plate {listMin}..{listMax} runs under the top bar {barMin}..{barMax}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_welcome_window_lies_clear_of_the_bar_and_the_side_groups_inside_the_screen(int width, int height)
    {
        ShowWindow(width, height);
        _app.Idle(60);
        var ui = _app.Ui;
        var half = _app.Game.Input.ScreenSize / 2f;
        Assert.True(ui._welcome_window.ActiveSelf);
        var (min, max) = Bounds(ui._welcome_window);
        Assert.True(min.X >= -half.X && max.X <= half.X && min.Y >= -half.Y && max.Y <= half.Y, $"welcome window {min}..{max} leaves a screen of {half * 2}");
        foreach (var plate in new[] { ui._center, ui._left, ui._right }.Select(g => g.Transform.GetChild(0).GameObject))
        {
            var (pMin, pMax) = Bounds(plate);
            Assert.False(Overlap((min, max), (pMin, pMax)), $"welcome window {min}..{max} lies under {plate.Transform.Parent!.GameObject.Name}'s plate {pMin}..{pMax} in {width}x{height}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_slider_takes_presses_where_it_is_drawn(int width, int height)
    {
        ShowWindow(width, height);
        var ui = _app.Ui;
        ui.button_down_welcome();
        _app.Idle(60);
        ui.button_down_auto_rotation();
        _app.Idle(70); // slid in
        var area = _app.Refs.SliderTouchArea;
        var (min, max) = Bounds(area);
        // Near the top of the presses' area: the full level; near the bottom: off.
        foreach (var (y, level) in new[] { (max.Y - 4f, 1f), (min.Y + 4f, 0f) })
        {
            _app.Pointer(new Vector2((min.X + max.X) / 2f, y), held: true);
            _app.Pointer(new Vector2((min.X + max.X) / 2f, y), held: false);
            Assert.True(ui._slider.ActiveInHierarchy, $"the slider closed on a press at {y} in {width}x{height}");
            Assert.Equal(level, ui._state_auto_rotation_is_on ? ui._state_auto_rotation_normalized : 0f, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_text_is_readable_and_fits_its_plate(int width, int height)
    {
        var font = FontMetrics.Load(Path.Combine(_app.Game.Application.ContentPath, "fonts", "DejaVuSans.ttf"));
        float scale = ShowWindow(width, height);
        _app.WaitForLists();
        var ui = _app.Ui;
        var scenes = new (string name, Action? open)[]
        {
            ("welcome", null),
            ("shapes list", ui.button_down_shape),
            ("music list", ui.button_down_music),
            ("rotate slider", ui.button_down_auto_rotation),
            ("download question", () => { ui.press_outside_slider(); ui.window_allow_downloads_show(true); }),
            ("rating prompt", () => { ui.window_allow_downloads_show(false); _app.Refs.Popup.show(true, "rating_question"); }),
        };
        int checkedTexts = 0;
        foreach (var (name, open) in scenes)
        {
            open?.Invoke();
            _app.Idle(70);
            foreach (var label in _app.Game.Scene.FindComponents<UIText>())
            {
                if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text) || label.Alignment != TextAlign.Center) continue;
                var plate = PlateOf(label);
                if (plate == null) continue;
                var (size, lines) = Shown(label, scale, font);
                Assert.True(size * scale >= UIText.MinimumScreenSize - 0.01f,
                    $"{name}: \"{label.Text}\" shows at {size * scale:0.0} px in {width}x{height}");
                // The inked part of the lines: each line's box is the font size tall, its glyphs inside it.
                float w = lines.Max(l => font.Width(l, size));
                float h = size * (1f + label.LineSpacing) * (lines.Count - 1) + size;
                var p = label.Transform.Position;
                float boxTop = p.Y + h / 2f;
                var (firstTop, _) = font.Ink(lines[0], size);
                var (_, lastBottom) = font.Ink(lines[^1], size);
                float inkTop = boxTop - firstTop, inkBottom = boxTop - (h - size) - lastBottom;
                var (min, max) = Bounds(plate);
                Assert.True(p.X - w / 2f >= min.X - 0.5f && p.X + w / 2f <= max.X + 0.5f && inkBottom >= min.Y - 0.5f && inkTop <= max.Y + 0.5f,
                    $"{name}: \"{label.Text}\" ({w:0} wide, ink {inkBottom:0}..{inkTop:0} at {p.X:0},{p.Y:0}) leaves its plate {plate.Name} {min}..{max} in {width}x{height}");
                checkedTexts++;
            }
        }
        Assert.True(checkedTexts > 20, $"only {checkedTexts} texts checked");
    }

    static IEnumerable<Transform> Under(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Under(c)) yield return d;
    }

    /// <summary>WCAG relative luminance of a colour's red, green and blue.</summary>
    static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Window_bodies_lie_on_opaque_plates_read_at_4_5_to_1_and_stand_11_px_high_at_800_by_600()
    {
        var font = FontMetrics.Load(Path.Combine(_app.Game.Application.ContentPath, "fonts", "DejaVuSans.ttf"));
        float scale = ShowWindow(800, 600);
        var ui = _app.Ui;
        var popup = _app.Refs.Popup;
        var windows = new (string name, Action open, Func<(UIImage plate, UIText body)> parts)[]
        {
            ("download question", () => ui.window_allow_downloads_show(true),
                () => (ui._window_allow_downloads.GetComponent<UIImage>()!, ui._window_allow_downloads.Transform.Children.Select(c => c.GameObject.GetComponent<UIText>()).OfType<UIText>().Single(t => t.GameObject.Name == "Body"))),
            ("rating prompt", () => { ui.window_allow_downloads_show(false); popup.show(true, "rating_question"); }, () => (popup._ui_window_base, popup._ui_body)),
            ("download popup", () => popup.show(true, "allow_music_downloads"), () => (popup._ui_window_base, popup._ui_body)),
        };
        foreach (var (name, open, parts) in windows)
        {
            open();
            _app.Idle(70);
            var (plate, body) = parts();
            Assert.True(plate.IsActiveAndEnabled && body.IsActiveAndEnabled && !string.IsNullOrEmpty(body.Text), $"{name}: not shown");
            // Opaque, so whatever the view shows behind it, the body reads against the plate alone.
            Assert.True(plate.Color.A >= 1f, $"{name}: plate alpha {plate.Color.A}");
            double contrast = Contrast(body.Color, plate.Color);
            Assert.True(contrast >= 4.5, $"{name}: body {body.Color} on {plate.Color} at {contrast:0.00}:1");
            // Ascenders to descenders of a line, on screen.
            float size = Shown(body, scale, font).size;
            var (top, bottom) = font.Ink("bdfhklgjpqy", size);
            Assert.True((bottom - top) * scale >= 11f, $"{name}: lines stand {(bottom - top) * scale:0.0} px high");
        }
    }

    [Fact]
    public void Every_colour_of_the_promotion_messages_range_reads_at_3_to_1_on_the_board()
    {
        var plate = _app.T.Manager._promotional_board._promotional_board_holder.GetComponent<UIImage>()!;
        Assert.Equal(1f, plate.Color.A);
        // What may lie over the board, the open list and the download question, hides the message rather
        // than dimming it to a dark shade of its colour.
        var ui = _app.Ui;
        Assert.Equal(1f, ui._left_choice_list_object.Transform.GetChild(0).GameObject.GetComponent<UIImage>()!.Color.A);
        Assert.Equal(1f, ui._window_allow_downloads.GetComponent<UIImage>()!.Color.A);
        // The message's range: hue in [0, 0.54] or [0.8, 0.945], saturation 0.75 to 1, brightness 0.9 to 1.
        var hues = Enumerable.Range(0, 55).Select(i => i / 100f).Concat(Enumerable.Range(80, 15).Select(i => i / 100f)).Append(0.945f);
        foreach (var h in hues)
            foreach (var sat in new[] { 0.75f, 1f })
            {
                var c = ColorHsv.HSVToRGB(h, sat, 0.9f);
                double contrast = Contrast(c, plate.Color);
                Assert.True(contrast >= 3.0, $"hue {h} saturation {sat}: {contrast:0.00}:1 on {plate.Color}");
            }
    }

    /// <summary>The nearest plate the text lies on: itself or an ancestor drawn as a panel.</summary>
    static GameObject? PlateOf(UIText label)
    {
        for (var t = label.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UIImage>() is { Sprite.Name: "panel" or "panel_outline" }) return t.GameObject;
        return null;
    }

    /// <summary>The size a text is drawn at and its lines, as the window's renderer lays it out (whole atlas pixels).</summary>
    static (float size, List<string> lines) Shown(UIText label, float scale, FontMetrics font)
    {
        var (fitted, lines) = TextLayout.Fit(label.Text, label.WrapWidth, label.MaxHeight, label.ShownSize(scale), label.LineSpacing,
            font.Width, UIText.MinimumScreenSize / scale);
        return (MathF.Round(fitted * scale) / scale, lines);
    }

    /// <summary>Advance widths from the shipped font's tables, to measure a line as the renderer does (1 unit between glyphs).</summary>
    sealed class FontMetrics
    {
        readonly Dictionary<int, int> _advance = new();
        readonly Dictionary<int, (int yMin, int yMax)> _extent = new();
        int _unitsPerEm, _ascent, _descent;

        /// <summary>Where a line's glyphs begin and end below the top of its box (as the renderer scales the font: ascent to descent is the size).</summary>
        public (float top, float bottom) Ink(string line, float size)
        {
            int yMax = int.MinValue, yMin = int.MaxValue;
            foreach (var rune in line.EnumerateRunes())
                if (_extent.TryGetValue(rune.Value, out var e) && e.yMax > e.yMin)
                {
                    yMax = Math.Max(yMax, e.yMax);
                    yMin = Math.Min(yMin, e.yMin);
                }
            if (yMax == int.MinValue) return (0f, 0f);
            float k = size / (_ascent - _descent);
            return ((_ascent - yMax) * k, (_ascent - yMin) * k);
        }

        public float Width(string line, float size)
        {
            if (line.Length == 0) return 0f;
            float w = 0f;
            foreach (var rune in line.EnumerateRunes())
                w += (_advance.TryGetValue(rune.Value, out var a) ? a : _unitsPerEm / 2) * size / _unitsPerEm;
            return w + (line.Length - 1) * 1f;
        }

        public static FontMetrics Load(string path)
        {
            var f = File.ReadAllBytes(path);
            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
            int U32(int at) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
            var tables = new Dictionary<string, int>();
            for (int i = 0; i < U16(4); i++)
            {
                int e = 12 + i * 16;
                tables[System.Text.Encoding.ASCII.GetString(f, e, 4)] = U32(e + 8);
            }
            short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));
            var m = new FontMetrics { _unitsPerEm = U16(tables["head"] + 18), _ascent = S16(tables["hhea"] + 4), _descent = S16(tables["hhea"] + 6) };
            bool longOffsets = S16(tables["head"] + 50) == 1;
            int loca = tables["loca"], glyf = tables["glyf"];
            int GlyphAt(int glyph) => longOffsets ? U32(loca + 4 * glyph) : 2 * U16(loca + 2 * glyph);
            (int, int) Extent(int glyph)
            {
                int at = GlyphAt(glyph);
                if (GlyphAt(glyph + 1) == at) return (0, 0);
                return (S16(glyf + at + 4), S16(glyf + at + 8));
            }
            int metrics = U16(tables["hhea"] + 34), hmtx = tables["hmtx"];
            int Advance(int glyph) => U16(hmtx + 4 * Math.Min(glyph, metrics - 1));
            int cmap = tables["cmap"], sub = -1;
            for (int i = 0; i < U16(cmap + 2); i++)
            {
                int e = cmap + 4 + i * 8;
                if (U16(e) == 3 && U16(e + 2) == 1) sub = cmap + U32(e + 4);
            }
            int segments = U16(sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = U16(deltas + 2 * s), offset = U16(offsets + 2 * s);
                for (int c = start; c <= end && c < 0x2700; c++)
                {
                    int glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + offset + 2 * (c - start));
                    if (glyph != 0 && offset != 0) glyph = (glyph + delta) & 0xFFFF;
                    m._advance[c] = Advance(glyph);
                    m._extent[c] = Extent(glyph);
                }
            }
            return m;
        }
    }
}
