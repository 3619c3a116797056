using System.Numerics;
using System.Text.Json;
using Beads.Themes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Outreach;
using Kaleidoscope.UI;

namespace Kaleidoscope.Composition;

/// <summary>What the interface builder made, for hosts and tests.</summary>
public sealed record InterfaceRefs(
    UIEventSystem EventSystem,
    UIPopupWindowControl Popup,
    IReadOnlyDictionary<string, UIButton> Buttons,
    GameObject SliderTouchArea,
    GameObject[] WelcomeThemeButtons);

/// <summary>
/// Plays the editor's role for the interface: the side groups with the main buttons, the slider panel,
/// the shared choice list, the welcome and consent windows, the popup window and the focus frame,
/// all in one dark translucent style on the 1920 × 1080 canvas.
/// </summary>
public static class InterfaceBuilder
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, InterfaceRefs> s_refs = new();

    /// <summary>What was built for a scene, for hosts and tests.</summary>
    public static InterfaceRefs? RefsOf(Scene scene) => s_refs.TryGetValue(scene, out var r) ? r : null;

    // Style.
    static readonly Color PanelColor = new(0.06f, 0.07f, 0.11f, 0.80f);
    static readonly Color ButtonColor = new(0.15f, 0.17f, 0.25f, 0.92f);
    static readonly Color AccentColor = new(0.36f, 0.55f, 1f, 1f);
    static readonly Color TextColor = new(0.94f, 0.95f, 0.98f, 1f);
    static readonly Color DimTextColor = new(0.66f, 0.70f, 0.80f, 1f);
    const float SliceBorder = 24f;
    const float SliceOnCanvas = 18f;

    static readonly Sprite PanelSprite = new("panel", "images/ui/panel.png");
    static readonly Sprite PanelOutline = new("panel_outline", "images/ui/panel_outline.png");

    static Sprite Icon(string name) => new(name, $"images/ui/{name}.png");

    /// <summary>Geometry of the slider: its foot and the graded band, in canvas units.</summary>
    internal const float SliderX = 560f;
    internal const float SliderFootY = -500f;
    /// <summary>Lower edge of the top bar's plate.</summary>
    internal const float TopBarBottom = 494f - 44f;
    const float SliderBandBottom = 103f;
    const float SliderBandHeight = 833f;

    public static InterfaceRefs Build(Scene scene, UIRect canvas, GameObject interfaceObject, ui_controller ui,
        PromotionalBoardController board, ThemeShapes[] themesShapes, ThemeMaterials[] themesMaterials,
        IReadOnlyList<SceneContent.BackgroundEntry> backgrounds)
    {
        var contentPath = scene.Game.Application.ContentPath;
        var b = new Builder(scene);
        var buttons = new Dictionary<string, UIButton>();

        var eventSystem = scene.CreateObject("EventSystem").AddComponent<UIEventSystem>();
        ui._event_system = eventSystem;
        ui._canvas_rect_transform = canvas;
        var root = interfaceObject.Transform;

        // Catches new presses beside an open slider or list and closes it; a drag of the slider that
        // strays onto it is no press.
        var blocker = b.Rect("BlockRaycast", root, Vector2.Zero, new Vector2(1920, 1080));
        b.Image(blocker, null, Color.clear);
        blocker.AddComponent<PointerDownEvents>()._action_touch_down.AddListener(ui.press_outside_slider);
        blocker.SetActive(false);
        ui._ui_button_to_block_raycast = blocker;

        // Choice list panel, slid in from the left.
        var listObject = b.Rect("ChoiceList", root, Vector2.Zero, new Vector2(1920, 1080));
        var listPlate = b.Rect("Plate", listObject.Transform, new Vector2(-128, -38), new Vector2(1024, 990));
        b.Panel(listPlate, PanelColor).raycastTarget = true;
        // The top row sits under the top bar's lower edge.
        var container = b.Rect("Items", listObject.Transform, new Vector2(-867, 412), new Vector2(10, 10));
        var fit = listObject.AddComponent<FitPlateToItems>();
        fit._plate = listPlate.GetComponent<UIRect>()!;
        fit._items = container.Transform;
        fit._margin = 10f;
        fit._top = TopBarBottom - 4f;
        fit._bottom = -536f;
        ui._left_choice_list_object = listObject;
        ui._left_choice_list_recttransform = container.GetComponent<UIRect>()!;
        ui._left_choice_button_prefab = ChoiceItemTemplate(b);
        // Hidden until the list builder has made its items, so its plate neither shows nor takes touches.
        listObject.SetActive(false);
        var leftIndicator = b.Rect("ListIndicator", root, new Vector2(-620, 490), new Vector2(46, 46));
        ui._left_selector_indicator = b.Image(leftIndicator, null, AccentColor.WithAlpha(0f));
        ui._left_selector_indicator.raycastTarget = false;
        ui._left_selector_indicator_sprite = new Sprite?[] { Icon("shapes"), Icon("colors"), Icon("background"), Icon("music") };

        // Left group: the four list openers.
        var left = b.Rect("Left", root, Vector2.Zero, new Vector2(1920, 1080));
        ui._left = left;
        ui._left_rect_transform = left.GetComponent<UIRect>()!;
        var leftPlate = b.Rect("Plate", left.Transform, new Vector2(-805, 45), new Vector2(290, 760));
        b.Panel(leftPlate, PanelColor);
        string[] listCaptions = { "Shapes", "Colours", "Background", "Music" };
        float[] listY = { 330, 145, -40, -225 };
        var openers = new UIButton[4];
        var openerImages = new UIImage[4];
        var openerLabels = new UIText[4];
        Action[] openerActions = { ui.button_down_shape, ui.button_down_color, ui.button_down_background, ui.button_down_music };
        for (int i = 0; i < 4; i++)
        {
            var o = b.Button($"Chosen{listCaptions[i]}", left.Transform, new Vector2(-805, listY[i]), new Vector2(250, 165), openerActions[i]);
            openers[i] = o.GetComponent<UIButton>()!;
            var pic = b.Rect("Picture", o.Transform, new Vector2(0, 18), new Vector2(200, 100));
            openerImages[i] = b.Image(pic, null, Color.white);
            openerImages[i].raycastTarget = false;
            b.Text(o.Transform, "Caption", new Vector2(0, -48), listCaptions[i], 18, DimTextColor);
            openerLabels[i] = b.Text(o.Transform, "Label", new Vector2(0, -72), "", 22, TextColor);
            buttons[listCaptions[i]] = openers[i];
        }
        ui._chosen_shape_button = openers[0];
        ui._chosen_color_button = openers[1];
        ui._chosen_background_button = openers[2];
        ui._chosen_music_button = openers[3];
        ui._chosen_shape_image = openerImages[0];
        ui._chosen_color_image = openerImages[1];
        ui._chosen_background_image = openerImages[2];
        ui._chosen_music_image = openerImages[3];
        openerImages[3].sprite = Icon("music");
        ui._label_chosen_shape = openerLabels[0];
        ui._label_chosen_color = openerLabels[1];
        ui._label_chosen_background = openerLabels[2];
        ui._label_chosen_music = openerLabels[3];

        // Slider panel, slid in from the right.
        var slider = b.Rect("Slider", root, Vector2.Zero, new Vector2(1920, 1080));
        ui._slider = slider;
        ui._slider_rect_transform = slider.GetComponent<UIRect>()!;
        // Wide enough on the left for the level label beside the knob; tall enough that the knob at
        // the top stays clear of the header icon.
        b.Panel(b.Rect("Plate", slider.Transform, new Vector2(SliderX - 28, 0), new Vector2(206, 1060)), PanelColor);
        var foot = b.Rect("Foot", slider.Transform, new Vector2(SliderX, SliderFootY), new Vector2(10, 10));
        ui._button_to_select_transform = foot.GetComponent<UIRect>()!;
        float bandBottom = SliderFootY + SliderBandBottom, bandTop = bandBottom + SliderBandHeight;
        var track = b.Rect("Track", slider.Transform, new Vector2(SliderX, (bandBottom + bandTop) / 2f), new Vector2(14, SliderBandHeight + 14));
        b.Panel(track, new Color(1f, 1f, 1f, 0.14f), 7f);
        var fill = b.Rect("Fill", slider.Transform, new Vector2(SliderX, bandBottom), new Vector2(14, 14));
        var fillImage = b.Panel(fill, AccentColor, 7f);
        var bottomMark = b.Rect("ZeroMark", slider.Transform, new Vector2(SliderX, SliderFootY + 48), new Vector2(40, 40));
        b.Image(bottomMark, Icon("status_off"), DimTextColor).raycastTarget = false;
        ui._slider_bottom = bottomMark;
        var zeroLabel = b.Rect("ZeroLabel", slider.Transform, new Vector2(SliderX + 48, SliderFootY + 48), new Vector2(60, 30));
        b.Text(zeroLabel.Transform, "Text", Vector2.Zero, "Off", 18, DimTextColor);
        ui._slider_label_x = zeroLabel;
        var knob = b.Rect("Knob", slider.Transform, new Vector2(SliderX, bandBottom), new Vector2(46, 46));
        b.Image(knob, Icon("knob"), Color.white).raycastTarget = false;
        var knobLabel = b.Text(knob.Transform, "Level", new Vector2(-32, 0), "", 20, TextColor);
        knobLabel.alignment = TextAlign.Right;
        ui._slider_selector_object = knob;
        var rightIndicator = b.Rect("PanelIndicator", slider.Transform, new Vector2(SliderX, 494), new Vector2(52, 52));
        ui._right_selector_indicator = b.Image(rightIndicator, null, AccentColor.WithAlpha(0f));
        ui._right_selector_indicator.raycastTarget = false;
        ui._right_selector_indicator_sprite = new Sprite?[] { Icon("rotate"), Icon("zoom"), Icon("move"), Icon("shuffle"), Icon("capacity") };
        var touchArea = b.Rect("TouchArea", slider.Transform, new Vector2(SliderX, -20), new Vector2(150, 1000));
        b.Image(touchArea, null, Color.clear);
        touchArea.AddComponent<PointerHeldEvents>()._action_held.AddListener(ui.ui_slider_touched);
        var animatorRight = slider.AddComponent<UIAnimator>();
        animatorRight.AddState("Slider", t =>
        {
            // 56 pictures: level 0 at the zero mark, then 55 equal steps up the band.
            int frame = Math.Clamp((int)MathF.Round(t * 55f), 0, 55);
            float y = frame == 0 ? SliderFootY + 48 : bandBottom + (frame - 1) / 54f * SliderBandHeight;
            knob.Transform.LocalPosition = new Vector3(SliderX, y, 0);
            float top = frame == 0 ? bandBottom : y;
            fill.GetComponent<UIRect>()!.Size = new Vector2(14, top - bandBottom + 14);
            fill.Transform.LocalPosition = new Vector3(SliderX, (bandBottom + top) / 2f, 0);
            fillImage.Enabled = frame > 0;
            knobLabel.text = frame == 0 ? "" : $"{(int)MathF.Round(t * 100f)}%";
        });
        ui._animator_right = animatorRight;
        slider.Transform.LocalPosition = new Vector3(650, 0, 0);
        slider.SetActive(false);

        // Right group: the five slider panels' buttons.
        var right = b.Rect("Right", root, Vector2.Zero, new Vector2(1920, 1080));
        ui._right = right;
        ui._right_rect_transform = right.GetComponent<UIRect>()!;
        b.Panel(b.Rect("Plate", right.Transform, new Vector2(820, 25), new Vector2(230, 840)), PanelColor);
        string[] modeNames = { "Rotate", "Zoom", "Move", "Shuffle", "Capacity" };
        string[] modeIcons = { "rotate", "zoom", "move", "shuffle", "capacity" };
        Action[] modeActions = { ui.button_down_auto_rotation, ui.button_down_auto_zoom, ui.button_down_auto_move, ui.button_down_shuffle, ui.button_down_beads_amount };
        var modeButtons = new UIButton[5];
        var statuses = new UIImage[4];
        for (int i = 0; i < 5; i++)
        {
            var m = b.Button(modeNames[i], right.Transform, new Vector2(820, 355 - i * 160f), new Vector2(190, 140), modeActions[i]);
            modeButtons[i] = m.GetComponent<UIButton>()!;
            b.Image(b.Rect("Icon", m.Transform, new Vector2(0, 16), new Vector2(68, 68)), Icon(modeIcons[i]), TextColor).raycastTarget = false;
            b.Text(m.Transform, "Label", new Vector2(0, -46), modeNames[i], 22, TextColor);
            if (i < 4)
            {
                statuses[i] = b.Image(b.Rect("Status", m.Transform, new Vector2(72, 50), new Vector2(22, 22)), Icon("status_off"), AccentColor);
                statuses[i].raycastTarget = false;
            }
            buttons[modeNames[i]] = modeButtons[i];
        }
        ui._button_auto_rotate = modeButtons[0];
        ui._button_auto_zoom = modeButtons[1];
        ui._button_auto_move = modeButtons[2];
        ui._button_auto_shuffle = modeButtons[3];
        ui._button_beads_amount = modeButtons[4];
        ui._auto_status_rotation = statuses[0];
        ui._auto_status_zoom = statuses[1];
        ui._auto_status_move = statuses[2];
        ui._auto_status_shuffle = statuses[3];
        ui._auto_status_on = Icon("status_on");
        ui._auto_status_off = Icon("status_off");

        // Centre group: the bar along the top.
        var center = b.Rect("Center", root, Vector2.Zero, new Vector2(1920, 1080));
        ui._center = center;
        var barPlate = b.Rect("Plate", center.Transform, new Vector2(0, 494), new Vector2(760, 88));
        b.Panel(barPlate, PanelColor);
        var welcomeButton = b.Button("Welcome", root, new Vector2(-300, 494), new Vector2(96, 72), ui.button_down_welcome);
        b.Image(b.Rect("Icon", welcomeButton.Transform, Vector2.Zero, new Vector2(44, 44)), Icon("welcome"), TextColor).raycastTarget = false;
        ui._welcome_button_object = welcomeButton;
        var info = BarButton(b, center, "Info", -180, "info", ui.button_down_promotional);
        var centre = BarButton(b, center, "Centre", -60, "center", ui.button_down_centralize);
        var restart = BarButton(b, center, "Restart", 60, "restart", ui.button_down_restart);
        var mute = BarButton(b, center, "Mute", 180, "unmuted", ui.button_down_mute);
        ui._mute_image = mute.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIImage>()!;
        mute.GameObject.Transform.GetChild(0).LocalPosition = new Vector3(0, 8, 0);
        ui._label_mute = b.Text(mute.Transform, "State", new Vector2(0, -24), "Playing", 15, DimTextColor);
        ui._image_mute_muted = Icon("muted");
        ui._image_mute_unmuted = Icon("unmuted");
        var fullScreen = BarButton(b, center, "FullScreen", 300, "fullscreen", ui.full_screen_toggle);
        fullScreen.GameObject.SetActive(false);
        ui._full_screen_button_object = fullScreen.GameObject;
        ui._full_screen_button = fullScreen;
        ui._full_screen_neighbour_left = mute;
        ui._full_screen_neighbour_right = modeButtons[0];
        // The bar centres the buttons it shows: the full-screen button only shows on desktop platforms.
        var barLayout = center.AddComponent<CentredBar>();
        barLayout._plate = barPlate.GetComponent<UIRect>()!;
        barLayout._buttons = new List<GameObject> { welcomeButton, info.GameObject, centre.GameObject, restart.GameObject, mute.GameObject, fullScreen.GameObject };
        barLayout.Layout();
        var welcomeUi = welcomeButton.GetComponent<UIButton>()!;
        buttons["Welcome"] = welcomeUi;
        buttons["Info"] = info;
        buttons["Centre"] = centre;
        buttons["Restart"] = restart;
        buttons["Mute"] = mute;
        buttons["FullScreen"] = fullScreen;

        // Keyboard links: the bar runs left and right, each column up and down.
        var bar = new[] { welcomeUi, info, centre, restart, mute };
        for (int i = 0; i < bar.Length; i++)
            bar[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnLeft = i > 0 ? bar[i - 1] : null,
                selectOnRight = i + 1 < bar.Length ? bar[i + 1] : null,
                selectOnDown = i < 2 ? openers[0] : modeButtons[0],
            };
        fullScreen.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnLeft = mute, selectOnRight = modeButtons[0], selectOnDown = modeButtons[0] };
        for (int i = 0; i < 4; i++)
            openers[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = i > 0 ? openers[i - 1] : welcomeUi,
                selectOnDown = i < 3 ? openers[i + 1] : null,
            };
        for (int i = 0; i < 5; i++)
            modeButtons[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = i > 0 ? modeButtons[i - 1] : mute,
                selectOnDown = i < 4 ? modeButtons[i + 1] : null,
            };
        ui._button_first_to_select = openers[0];
        eventSystem.firstSelectedGameObject = openers[0].GameObject;

        ui._animator_left = left.AddComponent<UIAnimator>();
        ui._backgrounds_sprite = backgrounds.Select(bg => (Sprite?)new Sprite(bg.Name) { Fill = bg.Color }).ToList();
        ui._backgrounds_id_to_name = backgrounds.Select(bg => bg.Name).ToList();

        var texts = PopupTexts.Load(contentPath);
        var welcomeThemes = BuildWelcome(b, root, ui, themesShapes, themesMaterials, contentPath);
        BuildConsent(b, root, ui, texts);

        var popup = BuildPopup(b, canvas.Transform, texts);
        // The rating prompt is made with the outreach objects, which hand it to the interface.
        ui._promotional_board = board;

        // The focus frame goes last so that it draws over everything it outlines.
        var focus = b.Rect("FocusFrame", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var frame = focus.AddComponent<FocusFrame>();
        frame._event_system = eventSystem;
        frame._frame = b.Panel(focus, AccentColor, 18f, PanelOutline);
        frame._frame.raycastTarget = false;

        var refs = new InterfaceRefs(eventSystem, popup, buttons, touchArea, welcomeThemes);
        s_refs.AddOrUpdate(scene, refs);
        return refs;
    }

    static UIButton BarButton(Builder b, GameObject parent, string name, float x, string icon, Action action, bool submitOnly = true)
    {
        var go = b.Button(name, parent.Transform, new Vector2(x, 494), new Vector2(96, 72), action, submitOnly);
        b.Image(b.Rect("Icon", go.Transform, Vector2.Zero, new Vector2(44, 44)), Icon(icon), TextColor).raycastTarget = false;
        return go.GetComponent<UIButton>()!;
    }

    /// <summary>
    /// One list item: child 0 a plate, child 1 the picture with its button, child 2 the label group
    /// (label on its first grandchild), children 3 and 4 decoration, child 5 the selected mark.
    /// </summary>
    static ObjectTemplate ChoiceItemTemplate(Builder b) => new("ChoiceItem", go =>
    {
        go.AddComponent<UIRect>().Size = new Vector2(176, 150);
        var plate = b.Rect("Plate", go.Transform, Vector2.Zero, new Vector2(176, 150));
        b.Panel(plate, ButtonColor).raycastTarget = false;
        var picture = b.Rect("Picture", go.Transform, new Vector2(0, 14), new Vector2(156, 100));
        var image = b.Image(picture, null, Color.white);
        var button = picture.AddComponent<UIButton>();
        button.targetGraphic = image;
        b.StateColours(button);
        var labelGroup = b.Rect("LabelGroup", go.Transform, new Vector2(0, -56), new Vector2(170, 30));
        var labelHolder = b.Rect("Holder", labelGroup.Transform, Vector2.Zero, new Vector2(170, 30));
        b.Text(labelHolder.Transform, "Label", Vector2.Zero, "", 20, TextColor);
        b.Rect("Shine", go.Transform, Vector2.Zero, new Vector2(1, 1));
        b.Rect("Frame", go.Transform, Vector2.Zero, new Vector2(1, 1));
        var mark = b.Rect("Selected", go.Transform, new Vector2(66, 52), new Vector2(34, 34));
        b.Image(mark, Icon("check"), AccentColor).raycastTarget = false;
    });

    static GameObject[] BuildWelcome(Builder b, Transform root, ui_controller ui, ThemeShapes[] shapes, ThemeMaterials[] materials, string contentPath)
    {
        var window = b.Rect("WelcomeWindow", root, new Vector2(0, -20), new Vector2(1060, 700));
        b.Panel(window, PanelColor);
        b.Text(window.Transform, "Title", new Vector2(0, 300), "Welcome to Kaleidoscope", 44, TextColor);

        // Decorative pictures, drawn at random from the colour themes' pictures, in two groups.
        var pool = materials.Select(m => m._promotional_image).Where(p => p != null).ToArray();
        if (pool.Length == 0) pool = new Sprite?[] { null };
        int slots = Math.Min(2, pool.Length);
        int perGroup = pool.Length / slots;
        ui._welcome_sprites_in_group = perGroup;
        ui._welcome_sprite = pool.Take(slots * perGroup).ToArray();
        ui._welcome_image = Enumerable.Range(0, slots).Select(i =>
        {
            var slot = b.Rect($"Picture{i}", window.Transform, new Vector2(slots == 1 ? 0 : -150 + 300 * i, 170), new Vector2(260, 130));
            var img = b.Image(slot, null, Color.white);
            img.raycastTarget = false;
            return img;
        }).ToArray();

        var quote = b.Text(window.Transform, "Quote", new Vector2(0, 35), "", 28, TextColor);
        quote.wrapWidth = 900;
        ui._welcome_message_text = quote;
        ui.set_welcome_messages(Quotes.Load(contentPath));

        b.Text(window.Transform, "Pick", new Vector2(0, -88), "Pick a theme to begin", 22, DimTextColor);
        int themes = Math.Min(shapes.Length, 6);
        var themeButtons = new GameObject[themes];
        float spacing = 150f, start = -(themes - 1) * spacing / 2f;
        for (int i = 0; i < themes; i++)
        {
            int id = i;
            var t = b.Button($"Theme{i}", window.Transform, new Vector2(start + i * spacing, -170), new Vector2(136, 110), () => ui.theme_change_from_welcome_screen(id), submitOnly: false, touchDown: false);
            var pic = b.Image(b.Rect("Picture", t.Transform, new Vector2(0, 10), new Vector2(120, 72)), shapes[i]._promotional_image, Color.white);
            pic.raycastTarget = false;
            b.Text(t.Transform, "Name", new Vector2(0, -40), shapes[i]._name, 17, TextColor);
            themeButtons[i] = t;
        }
        var ok = b.Button("Start", window.Transform, new Vector2(0, -290), new Vector2(240, 66), ui.button_down_welcome, submitOnly: false, touchDown: false);
        ok.GetComponent<UIButton>()!.colors = b.AccentColours();
        ok.GetComponent<UIImage>()!.color = AccentColor;
        b.Text(ok.Transform, "Label", Vector2.Zero, "Let's go", 26, Color.white);
        ui._welcome_default_button = ok.GetComponent<UIButton>()!;
        ui._welcome_window = window;
        window.SetActive(false);
        return themeButtons;
    }

    static void BuildConsent(Builder b, Transform root, ui_controller ui, PopupTexts texts)
    {
        var d = texts.Windows.FirstOrDefault(w => w.Id == "allow_music_downloads");
        var window = b.Rect("AllowDownloadsWindow", root, Vector2.Zero, new Vector2(900, 420));
        b.Panel(window, PanelColor);
        b.Image(b.Rect("Logo", window.Transform, new Vector2(0, 140), new Vector2(64, 64)), Icon("music"), AccentColor).raycastTarget = false;
        b.Text(window.Transform, "Title", new Vector2(0, 80), d?.Title ?? "", 36, TextColor);
        var body = b.Text(window.Transform, "Body", new Vector2(0, 5), d?.Body ?? "", 24, DimTextColor);
        body.wrapWidth = 780;
        string yesText = d?.Buttons.ElementAtOrDefault(0)?.Text ?? "Yes";
        string noText = d?.Buttons.ElementAtOrDefault(1)?.Text ?? "No";
        var yes = b.Button("Yes", window.Transform, new Vector2(-150, -120), new Vector2(260, 70), () => ui.window_allow_downloads_button(true), submitOnly: false, touchDown: false);
        yes.GetComponent<UIButton>()!.colors = b.AccentColours();
        yes.GetComponent<UIImage>()!.color = AccentColor;
        b.Text(yes.Transform, "Label", Vector2.Zero, yesText, 24, Color.white);
        var no = b.Button("No", window.Transform, new Vector2(150, -120), new Vector2(260, 70), () => ui.window_allow_downloads_button(false), submitOnly: false, touchDown: false);
        b.Text(no.Transform, "Label", Vector2.Zero, noText, 24, TextColor);
        var yesButton = yes.GetComponent<UIButton>()!;
        var noButton = no.GetComponent<UIButton>()!;
        yesButton.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnRight = noButton };
        noButton.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnLeft = yesButton };
        ui._window_allow_downloads = window;
        ui._allow_downloads_button_yes = yesButton;
        window.SetActive(false);
    }

    static UIPopupWindowControl BuildPopup(Builder b, Transform canvas, PopupTexts texts)
    {
        var host = b.Rect("Popup", canvas, Vector2.Zero, new Vector2(1920, 1080));
        var blocker = b.Rect("Blocker", host.Transform, Vector2.Zero, new Vector2(1920, 1080));
        var blockerImage = b.Image(blocker, null, new Color(0, 0, 0, 0.7f));
        var window = b.Rect("Window", host.Transform, Vector2.Zero, new Vector2(900, 560));
        var windowImage = b.Panel(window, PanelColor);
        var top = b.Rect("Top", window.Transform, new Vector2(0, 170), new Vector2(860, 180));
        var logo = b.Image(b.Rect("Logo", top.Transform, new Vector2(0, 40), new Vector2(80, 80)), null, Color.white);
        logo.raycastTarget = false;
        var title = b.Text(top.Transform, "Title", new Vector2(0, -40), "", 38, TextColor);
        var sep1 = b.Image(b.Rect("SeparatorTop", window.Transform, new Vector2(0, 70), new Vector2(760, 2)), null, new Color(1, 1, 1, 0.15f));
        var middle = b.Rect("Middle", window.Transform, new Vector2(0, -10), new Vector2(860, 140));
        var body = b.Text(middle.Transform, "Body", new Vector2(0, 30), "", 26, TextColor);
        body.wrapWidth = 780;
        var sep2 = b.Image(b.Rect("SeparatorBottom", window.Transform, new Vector2(0, -92), new Vector2(760, 2)), null, new Color(1, 1, 1, 0.15f));
        var bottom = b.Rect("Bottom", window.Transform, new Vector2(0, -180), new Vector2(860, 100));
        var views = new List<UIButtonControl>();
        const int viewCount = 4;
        for (int i = 0; i < 3; i++)
        {
            var v = b.Button($"Button{i}", bottom.Transform, new Vector2(-280 + 280 * i, 0), new Vector2(260, 72), null, submitOnly: false, touchDown: false);
            var control = v.AddComponent<UIButtonControl>();
            control._button = v.GetComponent<UIButton>()!;
            control._text = b.Text(v.Transform, "Label", Vector2.Zero, "", 23, Color.white);
            control._animation_squash_when_enabled = v.AddComponent<AnimationSquashWhenEnabled>();
            control._animation_squash_when_enabled.Enabled = false;
            views.Add(control);
        }
        // A spare view below the row for windows with a fourth answer.
        {
            var v = b.Button("Button3", window.Transform, new Vector2(0, -250), new Vector2(260, 56), null, submitOnly: false, touchDown: false);
            var control = v.AddComponent<UIButtonControl>();
            control._button = v.GetComponent<UIButton>()!;
            control._text = b.Text(v.Transform, "Label", Vector2.Zero, "", 21, Color.white);
            control._animation_squash_when_enabled = v.AddComponent<AnimationSquashWhenEnabled>();
            control._animation_squash_when_enabled.Enabled = false;
            views.Add(control);
        }
        for (int i = 0; i < viewCount; i++)
        {
            var nav = Navigation.ExplicitNone;
            nav.selectOnLeft = i is > 0 and < 3 ? views[i - 1]._button : null;
            nav.selectOnRight = i < 2 ? views[i + 1]._button : null;
            nav.selectOnDown = i < 3 ? views[3]._button : null;
            nav.selectOnUp = i == 3 ? views[1]._button : null;
            views[i]._button.navigation = nav;
        }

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

    /// <summary>Small factory for canvas objects in the interface's style.</summary>
    sealed class Builder(Scene scene)
    {
        public GameObject Rect(string name, Transform parent, Vector2 position, Vector2 size)
        {
            var go = scene.CreateObject(name, parent);
            go.Transform.LocalPosition = new Vector3(position, 0);
            go.AddComponent<UIRect>().Size = size;
            return go;
        }

        public UIImage Image(GameObject go, Sprite? sprite, Color color)
        {
            var image = go.AddComponent<UIImage>();
            image.sprite = sprite;
            image.color = color;
            return image;
        }

        public UIImage Panel(GameObject go, Color color, float border = SliceOnCanvas, Sprite? sprite = null)
        {
            var image = Image(go, sprite ?? PanelSprite, color);
            image.sliceBorder = SliceBorder;
            image.sliceBorderOnCanvas = border;
            return image;
        }

        public UIText Text(Transform parent, string name, Vector2 position, string text, float size, Color color)
        {
            var go = scene.CreateObject(name, parent);
            go.Transform.LocalPosition = new Vector3(position, 0);
            go.AddComponent<UIRect>().Size = new Vector2(400, size * 1.4f);
            var label = go.AddComponent<UIText>();
            label.text = text;
            label.fontSize = size;
            label.color = color;
            return label;
        }

        public ColorBlock AccentColours()
        {
            var c = ColorBlock.defaultColorBlock;
            c.normalColor = Color.white;
            c.highlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
            c.pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
            c.selectedColor = new Color(1.2f, 1.2f, 1.2f, 1f);
            c.disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f);
            return c;
        }

        public void StateColours(UIButton button)
        {
            var c = ColorBlock.defaultColorBlock;
            c.normalColor = Color.white;
            c.highlightedColor = new Color(1.35f, 1.35f, 1.45f, 1f);
            c.pressedColor = new Color(0.75f, 0.75f, 0.8f, 1f);
            c.selectedColor = new Color(1.5f, 1.5f, 1.7f, 1f);
            c.disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f);
            button.colors = c;
        }

        /// <summary>A rounded button; main buttons act on press-down, others on click.</summary>
        public GameObject Button(string name, Transform parent, Vector2 position, Vector2 size, Action? action, bool submitOnly = true, bool touchDown = true)
        {
            var go = Rect(name, parent, position, size);
            var image = Panel(go, ButtonColor, 16f);
            var button = go.AddComponent<UIButton>();
            button.targetGraphic = image;
            StateColours(button);
            if (action != null)
            {
                if (touchDown)
                {
                    OnTouchDown(go, action);
                    button.clickOnSubmitOnly = submitOnly;
                }
                button.onClick.AddListener(action);
            }
            return go;
        }

        public void OnTouchDown(GameObject go, Action action) => go.AddComponent<ButtonEvents>()._action_touch_down.AddListener(action);
    }
}

/// <summary>The welcome window's quotations (content/quotes.json).</summary>
static class Quotes
{
    public static string[] Load(string contentPath)
    {
        var path = Path.Combine(contentPath, "quotes.json");
        if (!File.Exists(path)) return Array.Empty<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("quotes").EnumerateArray().Select(e => e.GetString() ?? "").Where(s => s.Length > 0).ToArray();
    }
}

/// <summary>Popup window texts and looks (content/popups.json).</summary>
sealed class PopupTexts
{
    public List<Window> Windows { get; init; } = new();

    public sealed class Window
    {
        public string Id { get; init; } = "";
        public string? Logo { get; init; }
        public string? Title { get; init; }
        public string? Body { get; init; }
        public Color Base, Background, Text, ButtonsText, LogoColor, Raycast;
        public bool Blocker, Shake;
        public List<ButtonText> Buttons { get; init; } = new();

        public PopupWindowContent ToContent()
        {
            var d = new PopupWindowContent
            {
                _id_string = Id,
                _logo = Logo == null ? null : new Sprite(Id + "_logo", Logo),
                _title = Title,
                _body = Body,
                _color_base = Base,
                _color_background = Background,
                _color_text = Text,
                _color_buttons_text = ButtonsText,
                _color_logo = LogoColor,
                _color_raycast = Raycast,
                _is_use_raycast_blocker = Blocker,
                _is_use_animation_for_appearance = Shake,
            };
            foreach (var bt in Buttons)
                d._button_content_list.Add(new PopupButtonContent
                {
                    _text = bt.Text,
                    _color_background = bt.Background,
                    _color_text = bt.TextColor,
                    _action_name = bt.Action,
                    _is_auto_squash = bt.Squash,
                    _is_close_window = bt.Close,
                });
            return d;
        }
    }

    public sealed class ButtonText
    {
        public string Text { get; init; } = "";
        public string? Action { get; init; }
        public Color Background, TextColor;
        public bool Squash, Close;
    }

    public static PopupTexts Load(string contentPath)
    {
        var path = Path.Combine(contentPath, "popups.json");
        var result = new PopupTexts();
        if (!File.Exists(path)) return result;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var w in doc.RootElement.GetProperty("windows").EnumerateArray())
        {
            var window = new Window
            {
                Id = Str(w, "id") ?? "",
                Logo = Str(w, "logo"),
                Title = Str(w, "title"),
                Body = Str(w, "body"),
                Base = Col(w, "color_base"),
                Background = Col(w, "color_background"),
                Text = Col(w, "color_text"),
                ButtonsText = Col(w, "color_buttons_text"),
                LogoColor = Col(w, "color_logo"),
                Raycast = Col(w, "color_raycast"),
                Blocker = Bool(w, "raycast_blocker"),
                Shake = Bool(w, "shake"),
            };
            if (w.TryGetProperty("buttons", out var bs))
                foreach (var bt in bs.EnumerateArray())
                    window.Buttons.Add(new ButtonText
                    {
                        Text = Str(bt, "text") ?? "",
                        Action = Str(bt, "action"),
                        Background = Col(bt, "color_background"),
                        TextColor = Col(bt, "color_text"),
                        Squash = Bool(bt, "squash"),
                        Close = Bool(bt, "close"),
                    });
            result.Windows.Add(window);
        }
        return result;
    }

    static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
    // An absent colour stays unset (alpha 0), so the window derives it from its base colour.
    static Color Col(JsonElement e, string name) => Str(e, name) is { } hex ? SceneContent.ParseHex(hex) : Color.clear;
}
