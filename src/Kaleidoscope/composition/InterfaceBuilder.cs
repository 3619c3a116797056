using System.Numerics;
using Beads.Themes;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.Outreach;
using Kaleidoscope.UI;
using Kaleidoscope.UI.Popups;
using Kaleidoscope.UI.Widgets;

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
/// the shared choice list, the top bar, the welcome and consent windows, the popup window and the focus
/// frame, all in one dark translucent style (<see cref="InterfaceStyle"/>) on the 1920 × 1080 canvas.
/// Each region has a builder of its own; this one puts them together in drawing order.
/// </summary>
public static class InterfaceBuilder
{
    public static InterfaceRefs Build(Scene scene, UIRect canvas, GameObject interfaceObject, ui_controller ui,
        PromotionalBoardController board, ThemeShapes[] themesShapes, ThemeMaterials[] themesMaterials,
        IReadOnlyList<SceneContent.BackgroundEntry> backgrounds)
    {
        var contentPath = scene.Game.Application.ContentPath;
        var texts = PopupTexts.Load(contentPath);
        var quotes = Quotes.Load(contentPath);
        var b = new CanvasBuilder(scene, InterfaceStyle.Default);
        var buttons = new Dictionary<string, UIButton>();

        var eventSystem = scene.CreateObject("EventSystem").AddComponent<UIEventSystem>();
        ui._event_system = eventSystem;
        ui._canvas_rect_transform = canvas;
        var root = interfaceObject.Transform;

        // Catches new presses beside an open slider or list and closes it; a drag of the slider that
        // strays onto it is no press.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var blocker = b.ScreenCover("BlockRaycast", root);
        b.Image(blocker, null, Color.Clear);
        blocker.AddComponent<PointerDownEvents>()._action_touch_down.AddListener(ui.press_outside_slider);
        blocker.SetActive(false);
        ui._ui_button_to_block_raycast = blocker;

        var openers = LeftGroupBuilder.Build(b, root, ui, backgrounds, buttons);
        var sliderTouchArea = RightGroupBuilder.BuildSlider(b, root, ui);
        var modeButtons = RightGroupBuilder.BuildModeButtons(b, root, ui, buttons);
        TopBarBuilder.Build(b, root, ui, openers, modeButtons, buttons);
        ui._button_first_to_select = openers[0];
        eventSystem.FirstSelectedGameObject = openers[0].GameObject;

        var welcomeThemes = WelcomeWindowBuilder.Build(b, root, ui, themesShapes, themesMaterials, quotes);
        // The welcome window lies, like the info board, under an open list or slider (which stay usable
        // over it) and under the blocker beside them; over the board unless the board opened last.
        ui._welcome_window.Transform.SetSiblingIndex(blocker.Transform.GetSiblingIndex());
        ConsentWindowBuilder.Build(b, root, ui, texts.Find(ConsentWindowBuilder.TextsId));
        var popup = PopupWindowBuilder.Build(b, canvas.Transform, texts);
        // The rating prompt is made with the outreach objects, which hand it to the interface.
        ui._promotional_board = board;

        // The focus frame goes last so that it draws over everything it outlines.
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var focus = b.Rect("FocusFrame", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var frame = focus.AddComponent<FocusFrame>();
        frame._event_system = eventSystem;
        frame.Frame = b.Panel(focus, b.Style.Accent, b.Style.PanelSlice, b.Style.PanelOutline);
        frame.Frame.RaycastTarget = false;

        return new InterfaceRefs(eventSystem, popup, buttons, sliderTouchArea, welcomeThemes);
    }
}
