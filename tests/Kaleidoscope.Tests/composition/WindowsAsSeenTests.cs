using System.Numerics;
using Beads.Themes;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Composition;
using Kaleidoscope.Outreach;
using Kaleidoscope.Tests.Interface;
using Kaleidoscope.UI;
using Kaleidoscope.UI.Popups;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Tests.Composition;

/// <summary>
/// The interface's windows and groups as a user sees them: each button and picture on its plate, apart
/// from the others, with its text, and doing what it says.
/// </summary>
[Collection("app")]
public sealed class WindowsAsSeenTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    static (Vector2 min, Vector2 max) Bounds(GameObject go) => InterfaceApp.Bounds(go);

    static void AssertOn(GameObject part, GameObject plate)
    {
        var (min, max) = Bounds(part);
        var (pMin, pMax) = Bounds(plate);
        Assert.True(min.X >= pMin.X - 0.01f && max.X <= pMax.X + 0.01f && min.Y >= pMin.Y - 0.01f && max.Y <= pMax.Y + 0.01f,
            $"{part.Name} {min}..{max} leaves {plate.Name} {pMin}..{pMax}");
    }

    static void AssertApart(IReadOnlyList<GameObject> parts)
    {
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (aMin, aMax) = Bounds(parts[i]);
                var (bMin, bMax) = Bounds(parts[j]);
                bool overlap = aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
                Assert.False(overlap, $"{parts[i].Name} {aMin}..{aMax} overlaps {parts[j].Name} {bMin}..{bMax}");
            }
    }

    static GameObject Child(GameObject go, string name) => go.Transform.Children.Select(c => c.GameObject).Single(c => c.Name == name);

    static string Label(GameObject button, string name = "Label") => Child(button, name).GetComponent<UIText>()!.Text;

    static float CentreX(GameObject go) => (Bounds(go).min.X + Bounds(go).max.X) / 2f;

    [Fact]
    public void The_welcome_window_shows_each_theme_on_a_button_of_its_own_that_picks_it()
    {
        var window = Ui._welcome_window;
        Assert.True(window.ActiveSelf);
        var themes = _app.Refs.WelcomeThemeButtons;
        var shapes = _app.T.Manager._themes_shapes;
        Assert.Equal(shapes.Length, themes.Length);
        var start = Ui._welcome_default_button.GameObject;
        var parts = themes.Concat(Ui._welcome_image.Select(i => i.GameObject)).Append(start).ToList();
        foreach (var part in parts) AssertOn(part, window);
        AssertApart(parts);
        // The row of themes and the start button sit in the middle of the window.
        Assert.Equal(CentreX(window), themes.Average(CentreX), 1);
        Assert.Equal(CentreX(window), CentreX(start), 1);
        Assert.Equal("Let's go", Label(start));
        // Top to bottom: the title, the pictures, the quotation, the prompt, the themes, the start button.
        float Y(GameObject go) => go.Transform.Position.Y;
        var heights = new[]
        {
            Y(Child(window, "Title")), Ui._welcome_image.Min(i => Bounds(i.GameObject).min.Y), Y(Ui._welcome_message_text.GameObject),
            Y(Child(window, "Pick")), themes.Max(t => Bounds(t).max.Y), Bounds(start).max.Y,
        };
        Assert.Equal(heights.OrderByDescending(h => h), heights);
        Assert.Equal(("Welcome to Kaleidoscope", "Pick a theme to begin"), (Label(window, "Title"), Label(window, "Pick")));

        var picks = new List<int>();
        Ui.set_callback_shapes(picks.Add);
        for (int i = 0; i < themes.Length; i++)
        {
            Assert.Equal(shapes[i]._name, Label(themes[i], "Name"));
            var picture = Child(themes[i], "Picture");
            AssertOn(picture, themes[i]);
            var name = Child(themes[i], "Name").GetComponent<UIText>()!;
            Assert.True(name.Transform.Position.Y + name.FontSize / 2f <= Bounds(picture).min.Y, $"{shapes[i]._name}: the name runs into its picture");
            Assert.Same(shapes[i]._promotional_image, picture.GetComponent<UIImage>()!.Sprite);
            if (!window.ActiveSelf) Ui.button_down_welcome();
            _app.Click(themes[i]);
            Assert.False(window.ActiveSelf);
        }
        Assert.Equal(Enumerable.Range(0, themes.Length), picks);

        Ui.button_down_welcome();
        _app.Click(start);
        Assert.False(window.ActiveSelf);
    }

    static ThemeShapes[] Shapes(int n) =>
        Enumerable.Range(0, n).Select(i => new ThemeShapes { _name = $"S{i}", _promotional_image = new Sprite($"s{i}") { Fill = Color.White } }).ToArray();

    static ThemeMaterials[] Materials(int n, int withPictures) =>
        Enumerable.Range(0, n).Select(i => new ThemeMaterials { _name = $"M{i}", _promotional_image = i < withPictures ? new Sprite($"m{i}") { Fill = Color.White } : null }).ToArray();

    [Theory]
    // shape themes, colour themes, of them with a picture | theme buttons, decorative pictures, pictures in each one's group
    [InlineData(8, 6, 6, 6, 2, 3)]
    [InlineData(7, 5, 5, 6, 2, 2)]
    [InlineData(1, 3, 1, 1, 1, 1)]
    [InlineData(3, 2, 0, 3, 1, 1)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void Welcome_windows_of_other_contents_keep_their_themes_and_pictures_inside_and_apart(int shapeThemes, int colourThemes, int withPictures,
        int buttons, int pictures, int perGroup)
    {
        var root = Ui._welcome_window.Transform.Parent!;
        var b = new CanvasBuilder(_app.Game.Scene, InterfaceStyle.Default);
        var themes = WelcomeWindowBuilder.Build(b, root, Ui, Shapes(shapeThemes), Materials(colourThemes, withPictures), Array.Empty<string>());
        var window = Ui._welcome_window;
        // Without quotations the window shows none.
        Assert.Equal("", Ui._welcome_message_text.Text);
        window.SetActive(true);
        Assert.Equal(buttons, themes.Length);
        Assert.Equal(pictures, Ui._welcome_image.Length);
        Assert.Equal(perGroup, Ui._welcome_sprites_in_group);
        // Each picture drawn from a group of its own, all of them pictures the colour themes have.
        Assert.Equal(pictures * perGroup, Ui._welcome_sprite.Length);
        Assert.All(Ui._welcome_sprite, s => Assert.True(withPictures == 0 ? s == null : s != null));
        var parts = themes.Concat(Ui._welcome_image.Select(i => i.GameObject)).Append(Ui._welcome_default_button.GameObject).ToList();
        foreach (var part in parts) AssertOn(part, window);
        AssertApart(parts);
        if (buttons > 0) Assert.Equal(CentreX(window), themes.Average(CentreX), 1);
        Assert.Equal(CentreX(window), Ui._welcome_image.Average(i => CentreX(i.GameObject)), 1);
        Assert.Equal(Enumerable.Range(0, buttons).Select(i => $"S{i}"), themes.Select(t => Label(t, "Name")));
    }

    [Fact]
    public void The_download_question_answers_yes_and_no_with_its_own_words_and_keys()
    {
        var consent = PopupTexts.Load(_app.Game.Application.ContentPath).Find(ConsentWindowBuilder.TextsId)!;
        var answers = new List<bool>();
        Ui.set_callback_allow_downloads_closed(answers.Add);
        Ui.window_allow_downloads_show(true);
        var window = Ui._window_allow_downloads;
        var yes = Child(window, "Yes");
        var no = Child(window, "No");
        var parts = new[] { Child(window, "Logo"), yes, no };
        foreach (var part in parts) AssertOn(part, window);
        AssertApart(parts);
        Assert.Equal((consent.Title, consent.Body), (Label(window, "Title"), Label(window, "Body")));
        Assert.Equal((consent.Buttons[0].Text, consent.Buttons[1].Text), (Label(yes), Label(no)));
        // Yes comes first, on the left, and holds the focus; the arrows go between the two.
        Assert.True(CentreX(yes) < CentreX(no));
        Assert.Same(yes, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Tap(Key.Right);
        Assert.Same(no, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Tap(Key.Right);
        Assert.Same(no, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Tap(Key.Left);
        Assert.Same(yes, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Click(yes);
        Ui.window_allow_downloads_show(true);
        _app.Click(no);
        Assert.Equal(new[] { true, false }, answers);
    }

    [Theory]
    // a description, its background and text colours set (or not)
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_download_question_without_its_own_texts_or_colours_still_shows_a_plate_readable_texts_and_yes_and_no(bool described, bool coloured)
    {
        var background = new Color(0.2f, 0.1f, 0.3f, 1f);
        var text = new Color(0.9f, 0.8f, 0.1f, 1f);
        var texts = described
            ? new PopupTexts.Window { Id = ConsentWindowBuilder.TextsId, Title = "T", Body = "B", Background = coloured ? background : default, Text = coloured ? text : default }
            : null;
        var root = Ui._window_allow_downloads.Transform.Parent!;
        var b = new CanvasBuilder(_app.Game.Scene, InterfaceStyle.Default);
        ConsentWindowBuilder.Build(b, root, Ui, texts);
        var window = Ui._window_allow_downloads;
        Assert.False(window.ActiveSelf);
        var style = InterfaceStyle.Default;
        Assert.Equal(coloured ? background : style.Panel, window.GetComponent<UIImage>()!.Color);
        var title = Child(window, "Title").GetComponent<UIText>()!;
        var body = Child(window, "Body").GetComponent<UIText>()!;
        Assert.Equal(described ? ("T", "B") : ("", ""), (title.Text, body.Text));
        Assert.Equal(coloured ? (text, text) : (style.Text, style.DimText), (title.Color, body.Color));
        Assert.Equal(("Yes", "No"), (Label(Child(window, "Yes")), Label(Child(window, "No"))));
        Assert.Same(Child(window, "Yes"), Ui._allow_downloads_button_yes.GameObject);
    }

    PopupWindowContent FourAnswers()
    {
        var d = new PopupWindowContent { _id_string = "four", _color_base = new Color(0.2f, 0.4f, 0.8f, 1f), _title = "Title", _body = "Body" };
        for (int i = 0; i < 4; i++) d._button_content_list.Add(new PopupButtonContent { _text = $"Answer {i}" });
        _app.Refs.Popup._window_content_list.Add(d);
        _app.Refs.Popup.init();
        return d;
    }

    [Fact]
    public void A_popup_with_four_answers_shows_a_row_of_three_over_the_fourth_and_the_arrows_follow_them()
    {
        FourAnswers();
        var popup = _app.Refs.Popup;
        popup.show(true, "four");
        _app.Idle(1);
        var window = popup._ui_window_base.GameObject;
        var views = popup._ui_buttons_list.Select(v => v._button.GameObject).ToList();
        var parts = views.Append(popup._ui_logo.GameObject).ToList();
        foreach (var part in views) AssertOn(part, window);
        AssertApart(views);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => $"Answer {i}"), popup._ui_buttons_list.Select(v => v._text.Text));
        // Each answer's text wraps inside its button.
        Assert.All(popup._ui_buttons_list, v => Assert.InRange(v._text.WrapWidth, 1f, v._button.GameObject.GetComponent<UIRect>()!.Size.X));
        // The row, left to right at one height, over the fourth in the middle.
        var (b0, b1, b2, b3) = (Bounds(views[0]), Bounds(views[1]), Bounds(views[2]), Bounds(views[3]));
        Assert.True(b0.max.X <= b1.min.X && b1.max.X <= b2.min.X, "the row is not left to right");
        Assert.Equal(b0.min.Y, b2.min.Y, 1);
        Assert.True(b3.max.Y <= b1.min.Y, "the fourth answer is not below the row");
        Assert.Equal(CentreX(window), CentreX(views[1]), 1);
        Assert.Equal(CentreX(window), CentreX(views[3]), 1);

        // Top to bottom: the logo, the title, the body, the row, the fourth; a separator between each part.
        var heights = new[]
        {
            Bounds(popup._ui_logo.GameObject).min.Y, popup._ui_title.Transform.Position.Y, popup._separate_top_middle.Transform.Position.Y,
            popup._ui_body.Transform.Position.Y, popup._separate_middle_bottom.Transform.Position.Y, b1.max.Y, b3.max.Y,
        };
        Assert.Equal(heights.OrderByDescending(h => h), heights);
        AssertOn(popup._separate_top_middle.GameObject, window);
        AssertOn(popup._separate_middle_bottom.GameObject, window);

        // Keys: along the row and no further, down from any of it to the fourth, up from there to the middle
        // (up from the row is the rating prompt's, to its stars).
        var events = _app.Refs.EventSystem;
        void Walk(Key key, int to)
        {
            _app.Tap(key);
            Assert.Same(views[to], events.CurrentSelectedGameObject);
        }
        Assert.Same(views[0], events.CurrentSelectedGameObject);
        Walk(Key.Left, 0);
        Walk(Key.Right, 1);
        Walk(Key.Right, 2);
        Walk(Key.Right, 2);
        Walk(Key.Down, 3);
        Walk(Key.Down, 3);
        Walk(Key.Left, 3);
        Walk(Key.Right, 3);
        Walk(Key.Up, 1);
        Walk(Key.Left, 0);
        Walk(Key.Down, 3);
        Walk(Key.Up, 1);
        Walk(Key.Down, 3);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1080, 1920)]
    public void The_bar_and_side_groups_hold_their_buttons_on_their_plates_apart_with_their_icons_and_lights_inside(int width, int height)
    {
        _app.SetWindow(width, height);
        Ui._full_screen_button_object.SetActive(true);
        _app.Idle(3);
        var buttons = _app.Refs.Buttons;
        var groups = new (GameObject plate, string[] names, string[] inside, string[] texts)[]
        {
            (Ui._center.Transform.GetChild(0).GameObject, new[] { "Welcome", "Info", "Centre", "Restart", "Mute", "FullScreen" }, new[] { "Icon" }, []),
            (Ui._left.Transform.GetChild(0).GameObject, new[] { "Shapes", "Colours", "Background", "Music" }, new[] { "Picture" }, ["Caption", "Label"]),
            (Ui._right.Transform.GetChild(0).GameObject, new[] { "Rotate", "Zoom", "Move", "Shuffle", "Capacity" }, new[] { "Icon", "Status" }, ["Label"]),
        };
        foreach (var (plate, names, inside, texts) in groups)
        {
            var shown = names.Select(n => buttons[n].GameObject).ToList();
            foreach (var button in shown)
            {
                AssertOn(button, plate);
                // Each button shows its picture: the first part named; a side button its texts too.
                Assert.Single(button.Transform.Children, c => c.GameObject.Name == inside[0] && c.GameObject.GetComponent<UIImage>() != null);
                foreach (var text in texts)
                    Assert.False(string.IsNullOrEmpty(Child(button, text).GetComponent<UIText>()!.Text), $"{button.Name}'s {text}");
                foreach (var part in button.Transform.Children.Select(c => c.GameObject).Where(c => inside.Contains(c.Name)))
                    AssertOn(part, button);
            }
            AssertApart(shown);
        }
        // Each mode's light sits on its own button; the capacity has none.
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, groups[2].names.Select(n => buttons[n].Transform.Children.Count(c => c.GameObject.Name == "Status")));
        Assert.Same(Ui._auto_status_rotation.GameObject, Child(buttons["Rotate"].GameObject, "Status"));
        Assert.Same(Ui._auto_status_shuffle.GameObject, Child(buttons["Shuffle"].GameObject, "Status"));

        // The slider's parts on its plate, open.
        Ui.button_down_auto_rotation();
        _app.Idle(70);
        var sliderPlate = Ui._slider.Transform.GetChild(0).GameObject;
        foreach (var name in new[] { "Track", "Knob", "ZeroMark", "PanelIndicator", "TouchArea" })
            AssertOn(Child(Ui._slider, name), sliderPlate);
        foreach (var name in new[] { "Knob", "ZeroMark" })
            Assert.NotNull(Child(Ui._slider, name).GetComponent<UIImage>()?.Sprite);
        // The track's and the fill's rounded ends fit them: a nine-slice border at most half the bar's width.
        foreach (var name in new[] { "Track", "Fill" })
        {
            var bar = Child(Ui._slider, name);
            Assert.InRange(2f * bar.GetComponent<UIImage>()!.SliceBorderOnCanvas, 1f, bar.GetComponent<UIRect>()!.Size.X);
        }
        // "Off" reads beside the zero mark, at its height, on the plate.
        var off = Child(Child(Ui._slider, "ZeroLabel"), "Text").GetComponent<UIText>()!;
        var (zeroMin, zeroMax) = Bounds(Child(Ui._slider, "ZeroMark"));
        var (plateMin, plateMax) = Bounds(sliderPlate);
        Assert.Equal("Off", off.Text);
        Assert.InRange(off.Transform.Position.Y, zeroMin.Y, zeroMax.Y);
        Assert.InRange(off.Transform.Position.X, plateMin.X, plateMax.X);
    }

    [Theory]
    [MemberData(nameof(WindowShapeTests.Windows), MemberType = typeof(WindowShapeTests))]
    public void An_open_slider_or_list_lies_beside_the_bar_and_the_side_groups_not_over_them(int width, int height)
    {
        _app.SetWindow(width, height);
        Ui.button_down_welcome();
        _app.Idle(3);
        GameObject Plate(GameObject region) => region.Transform.GetChild(0).GameObject;
        var parts = new[] { Plate(Ui._center), Plate(Ui._left), Plate(Ui._right) };
        AssertApart(parts);
        Ui.button_down_auto_rotation();
        _app.Idle(70);
        AssertApart(parts.Append(Plate(Ui._slider)).ToList());

        // An open list lies right beside the openers' column, scaled or not: neither over it nor leaving a band between.
        _app.WaitForLists();
        Ui.button_down_shape();
        _app.Idle(70);
        var list = Plate(Ui._left_choice_list_object);
        AssertApart(new[] { Plate(Ui._left), list });
        Assert.InRange(Bounds(list).min.X - Bounds(Plate(Ui._left)).max.X, 0f, 30f);
    }

    // Each item names itself under its picture, on its own plate, and shows a press as the main buttons do;
    // the indicator showing which list is open sits at the list's left, beside the openers.
    [Fact]
    public void An_open_lists_items_show_their_names_under_their_pictures_and_its_indicator_at_its_left()
    {
        _app.WaitForLists();
        Ui.button_down_welcome();
        Ui.button_down_shape();
        _app.Idle(70);
        int shown = 0;
        for (int i = 0; i < Ui.ChoiceListButtons.Count; i++)
        {
            var button = Ui.ChoiceListButtons[i];
            if (!button.GameObject.ActiveInHierarchy) continue;
            shown++;
            var item = button.Transform.Parent!.GameObject;
            var plate = item.Transform.GetChild(0).GameObject;
            var label = Ui.ChoiceListLabels[i].Transform.Position;
            AssertOn(button.GameObject, plate);
            var (min, max) = Bounds(button.GameObject);
            var (pMin, _) = Bounds(plate);
            Assert.True(label.Y < min.Y && label.Y > pMin.Y, $"item {i}'s name at {label.Y} is not under its picture {min.Y}..{max.Y} on its plate from {pMin.Y}");
            Assert.Equal((min.X + max.X) / 2f, label.X, 1);
            Assert.Equal(_app.Refs.Buttons["Centre"].Colors, button.Colors);
        }
        Assert.True(shown > 1);
        var list = Bounds(Ui._left_choice_list_object.Transform.GetChild(0).GameObject);
        var indicator = Ui._left_selector_indicator;
        Assert.Equal(1f, indicator.Color.A, 2);
        float x = CentreX(indicator.GameObject);
        Assert.True(x > Bounds(Ui._left.Transform.GetChild(0).GameObject).max.X && x < list.min.X + (list.max.X - list.min.X) / 4f,
            $"the indicator at {x} is not at the left of the list {list.min.X}..{list.max.X}");
    }

    // The view's backdrop reaches every edge of the window, whatever its shape: no band of another colour beside it.
    [Theory]
    [MemberData(nameof(WindowShapeTests.Windows), MemberType = typeof(WindowShapeTests))]
    public void The_backdrop_covers_the_whole_window(int width, int height)
    {
        _app.SetWindow(width, height);
        _app.Idle(2);
        var backdrop = _app.T.Manager._canvas_background.GameObject;
        Assert.True(InterfaceApp.CoversScreen(backdrop, _app.Game.Input.ScreenSize), $"the backdrop covers {Bounds(backdrop)} of a screen {_app.Game.Input.ScreenSize}");
    }

    // Before the first open, no strip of the slider or the list shows at the window's edge, whatever its shape.
    [Theory]
    [MemberData(nameof(WindowShapeTests.Windows), MemberType = typeof(WindowShapeTests))]
    public void The_slider_and_the_list_show_nothing_until_opened(int width, int height)
    {
        _app.SetWindow(width, height);
        _app.WaitForLists();
        _app.Idle(3);
        var half = _app.Game.Input.ScreenSize / 2f;
        foreach (var region in new[] { Ui._slider, Ui._left_choice_list_object })
        {
            var plate = region.Transform.GetChild(0).GameObject;
            var (min, max) = Bounds(plate);
            bool onScreen = min.X < half.X && max.X > -half.X && min.Y < half.Y && max.Y > -half.Y;
            Assert.False(plate.ActiveInHierarchy && onScreen, $"{region.Name} shows at {min}..{max} in {width}x{height}");
        }
    }

    [Fact]
    public void A_press_on_a_list_item_picks_it_even_on_its_selected_mark()
    {
        _app.WaitForLists();
        var picks = new List<int>();
        Ui.set_callback_shapes(picks.Add);
        Ui.button_down_welcome();
        Ui.button_down_shape();
        _app.Idle(70);
        int selected = Enumerable.Range(0, Ui.ChoiceListSelectedImages.Count).Single(i => Ui.ChoiceListSelectedImages[i].GameObject.ActiveInHierarchy && Ui.ChoiceListSelectedImages[i].Color.A > 0.5f);
        int other = selected == 0 ? 1 : 0;
        // The mark lies over the picture's corner: what only shows lets the press through to the picture.
        _app.Click(Ui.ChoiceListSelectedImages[selected].GameObject);
        _app.Click(Ui.ChoiceListButtons[other].GameObject);
        Assert.Equal(new[] { selected, other }, picks);
    }

    [Fact]
    public void The_first_slider_opened_slides_in_from_the_right_as_later_ones_do()
    {
        Ui.button_down_welcome();
        Ui.button_down_auto_rotation();
        _app.Idle(1);
        float start = Ui._slider.Transform.LocalPosition.X;
        Assert.True(start > 300f, $"the slider starts at {start}, not beside the right edge");
        _app.Idle(70);
        Assert.Equal(0f, Ui._slider.Transform.LocalPosition.X, 1);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_mute_state_and_the_slider_level_read_clear_of_their_icon_and_knob(int width, int height)
    {
        float scale = _app.SetWindow(width, height);
        _app.Idle(3);
        // The state's line, as shown, lies under the icon and inside the button; its box reaches up to
        // 4 units above the ink of "Playing" at the smallest readable size.
        var mute = _app.Refs.Buttons["Mute"].GameObject;
        var state = Child(mute, "State").GetComponent<UIText>()!;
        float size = state.ShownSize(scale);
        float y = state.Transform.Position.Y;
        Assert.True(y + size / 2f <= Bounds(Child(mute, "Icon")).min.Y + 4f, $"the mute state {y - size / 2f}..{y + size / 2f} runs into its icon from {Bounds(Child(mute, "Icon")).min.Y} in {width}x{height}");
        Assert.True(y - size / 2f >= Bounds(mute).min.Y - 0.5f, "the mute state leaves its button");

        // The level's text ends left of the knob: four glyphs ("100%") are at least two font sizes wide.
        Ui.button_down_welcome();
        Ui.button_down_auto_rotation();
        Ui.ui_slider_update_from_input(1f);
        _app.Idle(70);
        var level = Child(Ui._slider_selector_object, "Level").GetComponent<UIText>()!;
        Assert.Equal("100%", level.Text);
        float width2 = 2f * level.ShownSize(scale);
        float x = level.Transform.Position.X;
        float right = level.Alignment switch { TextAlign.Right => x, TextAlign.Left => x + width2, _ => x + width2 / 2f };
        Assert.True(right <= Bounds(Ui._slider_selector_object).min.X, $"the level's text reaches {right}, over the knob");
    }

    [Fact]
    public void A_window_answer_acts_on_a_click_and_a_press_slid_off_it_does_nothing()
    {
        var picks = new List<int>();
        Ui.set_callback_shapes(picks.Add);
        var answers = new List<bool>();
        Ui.set_callback_allow_downloads_closed(answers.Add);
        var theme = _app.Refs.WelcomeThemeButtons[1];
        void SlideOff(GameObject target)
        {
            _app.Pointer(InterfaceApp.At(target), held: true);
            _app.Pointer(InterfaceApp.At(target) + new Vector2(0, 400), held: true);
            _app.Pointer(InterfaceApp.At(target) + new Vector2(0, 400), held: false);
        }
        SlideOff(theme);
        Assert.Empty(picks);
        Assert.True(Ui._welcome_window.ActiveSelf);
        _app.Click(theme);
        Assert.Equal(new[] { 1 }, picks);

        Ui.window_allow_downloads_show(true);
        var no = Child(Ui._window_allow_downloads, "No");
        SlideOff(no);
        Assert.Empty(answers);
        _app.Click(no);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void A_press_on_an_open_list_beside_its_items_keeps_it_open_and_one_beside_the_list_closes_it()
    {
        _app.WaitForLists();
        Ui.button_down_welcome();
        Ui.button_down_shape();
        _app.Idle(70);
        var (min, max) = Bounds(Ui._left_choice_list_object.Transform.GetChild(0).GameObject);
        // The plate's margin, beside the top row's first item.
        var margin = new Vector2(min.X + 4f, max.Y - 4f);
        _app.Pointer(margin, held: true);
        _app.Pointer(margin, held: false);
        _app.Idle(70);
        Assert.Equal(ui_controller.state_panel.shapes, Ui.CurrentPanel);
        var beside = new Vector2(max.X + 100f, (min.Y + max.Y) / 2f);
        _app.Pointer(beside, held: true);
        _app.Pointer(beside, held: false);
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
    }

    [Fact]
    public void The_focus_frame_rings_the_focused_button_with_an_outline_that_leaves_the_button_seen()
    {
        Ui.button_down_welcome();
        _app.Idle(40);
        var button = _app.Refs.Buttons.Values.First(b => b.GameObject.ActiveInHierarchy);
        button.Select();
        _app.Idle(1);
        var frame = _app.Game.Scene.FindComponent<FocusFrame>()!;
        Assert.True(frame.Frame.Enabled);
        var (min, max) = Bounds(button.GameObject);
        var (fMin, fMax) = Bounds(frame.GameObject);
        Assert.True(fMin.X < min.X && fMin.Y < min.Y && fMax.X > max.X && fMax.Y > max.Y, $"frame {fMin}..{fMax} round {min}..{max}");
        // It draws over the button: a plate's picture there would hide the very control it points out.
        var plate = button.GameObject.GetComponent<UIImage>()!.Sprite;
        Assert.NotEqual(plate?.Path, frame.Frame.Sprite?.Path);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_download_status_shows_only_while_a_download_runs_along_the_window_s_lower_edge(int width, int height)
    {
        _app.SetWindow(width, height);
        _app.Idle(3);
        var status = _app.T.Manager._downloading_effect.GameObject;
        Assert.False(status.ActiveInHierarchy);
        _app.T.Manager._downloading_effect.effect_start("Downloading Stars...");
        _app.Idle(2);
        Assert.True(status.ActiveInHierarchy);
        var half = _app.Game.Input.ScreenSize / 2f;
        var (min, max) = Bounds(status);
        Assert.True(min.X >= -half.X && max.X <= half.X && min.Y >= -half.Y, $"status {min}..{max} leaves a screen of {half * 2}");
        Assert.True(min.Y - -half.Y < 60f, $"status {min}..{max} lies {min.Y + half.Y} above the lower edge");

        // It blinks slowly enough to read: the text brightens from dim to full over 1.2 s, then starts again.
        var label = status.GetComponent<UIText>()!;
        var wraps = new List<double>();
        float last = label.Color.A;
        var start = _app.Now;
        for (int i = 0; i < 4 * 60; i++)
        {
            _app.Idle(1);
            if (label.Color.A < last) wraps.Add((_app.Now - start).TotalSeconds);
            last = label.Color.A;
        }
        Assert.True(wraps.Count >= 3, $"{wraps.Count} blinks in 4 s");
        for (int i = 1; i < wraps.Count; i++) Assert.Equal(1.2, wraps[i] - wraps[i - 1], 0.05);
    }

    static IEnumerable<GameObject> Descendants(GameObject root) =>
        root.Transform.Children.SelectMany(c => new[] { c.GameObject }.Concat(Descendants(c.GameObject)));

    static GameObject Under(GameObject root, string name) => Descendants(root).First(d => d.Name == name);

    static float CentreY(GameObject go) => (Bounds(go).min.Y + Bounds(go).max.Y) / 2f;

    [Fact]
    public void The_info_board_shows_its_title_picture_message_and_links_on_its_plate_top_to_bottom()
    {
        var holder = _app.Game.Scene.FindComponent<PromotionalBoardController>()!._promotional_board_holder;
        string[] names = ["Title", "PromotionImage", "PromotionMessageButton", "RateUsButton", "ContactUsButton"];
        var parts = names.Select(n => Under(holder, n)).ToList();
        foreach (var part in parts) AssertOn(part, holder);
        AssertApart(parts);
        Assert.True(CentreY(parts[0]) > CentreY(parts[1]) && CentreY(parts[1]) > CentreY(parts[2]) && CentreY(parts[2]) > CentreY(parts[3]),
            "title, picture, message and links do not run top to bottom");
        // The two links share the foot's row, rating first.
        Assert.Equal(CentreY(parts[3]), CentreY(parts[4]), 1);
        Assert.True(CentreX(parts[3]) < CentreX(parts[4]));
        foreach (var text in new[] { "Title", "RateUs", "ContactUs" })
            Assert.False(string.IsNullOrWhiteSpace(Under(holder, text).GetComponent<UIText>()!.Text), text);
    }

    // The board's links answer the pointer only: the arrow keys belong to the interface's controls, so a
    // click on a link leaves their focus where it was.
    [Fact]
    public void A_click_on_an_info_board_link_leaves_the_keys_focus_where_it_was()
    {
        var board = _app.Game.Scene.FindComponent<PromotionalBoardController>()!;
        Ui.button_down_welcome();
        board.show(true);
        _app.Idle(40);
        var focused = _app.Refs.Buttons["Info"];
        focused.Select();
        _app.Idle(1);
        Assert.Same(focused.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        foreach (var name in new[] { "RateUsButton", "ContactUsButton", "PromotionMessageButton" })
        {
            var link = Under(board._promotional_board_holder, name);
            Assert.True(link.ActiveInHierarchy, name);
            _app.Click(link);
            Assert.Equal(name, _app.Refs.EventSystem.HitObject?.Name);
            Assert.Same(focused.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        }
    }

    [Fact]
    public void The_advert_card_shows_its_picture_title_line_and_countdown_top_to_bottom_and_waits_hidden()
    {
        var card = _app.Game.Scene.FindComponent<AdvertisementCard>()!;
        var face = card.Card;
        Assert.False(face.ActiveSelf);
        var parts = new[] { "AdvertisementPicture", "AdvertisementTitle", "AdvertisementLine", "AdvertisementCountdown" }.Select(n => Under(face, n)).ToList();
        AssertApart(parts);
        for (int i = 1; i < parts.Count; i++)
            Assert.True(CentreY(parts[i - 1]) > CentreY(parts[i]), $"{parts[i].Name} lies over {parts[i - 1].Name}");
        foreach (var text in parts.Skip(1).Take(2))
            Assert.False(string.IsNullOrWhiteSpace(text.GetComponent<UIText>()!.Text), text.Name);
        Assert.Same(parts[3].GetComponent<UIText>(), card.Countdown);
    }
}
