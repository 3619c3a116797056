using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Outreach;
using Kaleidoscope.Settings;
using Kaleidoscope.UI;
using Kaleidoscope.Shared;
using Kaleidoscope.UI.Popups;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>What the outreach composition made.</summary>
public sealed record OutreachRefs(
    OutreachConfig Config,
    AdvertisementsController AdsController,
    RatingManager Rating,
    UIPopupWindowControl RatingPopup,
    AdvertisementCard AdCard);

/// <summary>
/// The outreach part of the scene: the ad wrapper under the ad request layer, the info board's objects,
/// the rating prompt with its popup window and stars, and the card that shows a running ad.
/// </summary>
public static class OutreachBuilder
{
    public static OutreachRefs Build(Scene scene, UIRect canvas, AdvertisementsLogic ads, PromotionalBoardController board,
        PersistentDataController settings)
    {
        var config = OutreachConfig.Load(scene.Game.Application.ContentPath);

        var adsController = ads.GameObject.AddComponent<AdvertisementsController>();
        ads._advertisements_controller = adsController;
        ads._advertisements_game_id = config.AdsGameId;

        BuildBoard(scene, board, config);
        var (rating, popup) = BuildRating(scene, board, settings);
        var card = BuildAdCard(scene, canvas);
        return new OutreachRefs(config, adsController, rating, popup, card);
    }

    static void BuildBoard(Scene scene, PromotionalBoardController board, OutreachConfig config)
    {
        board.configure(config);
        board._retries_on_failed_init = 3;
        board._delay_in_seconds_between_retries_on_failed_init = 5;
        board._is_show_board_without_core_when_info_not_available = true;

        // The component stays on the parent so its loading routine runs while the board is hidden.
        var holder = scene.CreateObject("InfoBoardHolder", board.Transform);
        holder.Transform.LocalPosition = new Vector3(0, 40, 0);
        holder.AddComponent<UIRect>().Size = new Vector2(900, 620);
        // Opaque: the board and the welcome window can lie on each other.
        holder.AddComponent<UIImage>().Color = new Color(0.06f, 0.07f, 0.12f, 1f);
        board._promotional_board_holder = holder;
        board._promotional_board_holder_rect_transform = holder.GetComponent<UIRect>();

        var title = Label(scene, holder.Transform, "Title", new Vector2(0, 265), new Vector2(860, 50), 34f);
        title.Text = "From the makers of Kaleidoscope";

        var core = scene.CreateObject("InfoBoardCore", holder.Transform);
        core.AddComponent<UIRect>().Size = new Vector2(860, 440);
        board._promotional_board_core = core;
        var imageObject = scene.CreateObject("PromotionImage", core.Transform);
        imageObject.Transform.LocalPosition = new Vector3(0, 60, 0);
        imageObject.AddComponent<UIRect>().Size = new Vector2(280, 280);
        board._promotional_image = imageObject.AddComponent<UIImage>();
        Clickable(imageObject, board.button_pressed_promotional_image);
        // The message (up to 200 characters) wraps and shrinks to fit between the picture and the links.
        var message = HitArea(scene, core.Transform, "PromotionMessageButton", new Vector2(0, -162), new Vector2(860, 150), board.button_pressed_promotional_message);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        board._promotional_message = Label(scene, message.Transform, "PromotionMessage", Vector2.Zero, new Vector2(860, 150), 30f);
        board._promotional_message.WrapWidth = 840f;
        board._promotional_message.MaxHeight = 146f;

        var linkColour = new Color(0.8f, 0.85f, 1f, 0.8f);
        var rate = HitArea(scene, holder.Transform, "RateUsButton", new Vector2(-150, -270), new Vector2(260, 40), board.button_pressed_rate_us);
        var rateText = Label(scene, rate.Transform, "RateUs", Vector2.Zero, new Vector2(260, 40), 24f);
        rateText.Text = "Rate us";
        rateText.Color = linkColour;
        var contact = HitArea(scene, holder.Transform, "ContactUsButton", new Vector2(150, -270), new Vector2(260, 40), board.button_pressed_contact_us);
        var contactText = Label(scene, contact.Transform, "ContactUs", Vector2.Zero, new Vector2(260, 40), 24f);
        contactText.Text = "Contact us";
        contactText.Color = linkColour;
    }

    /// <summary>A clear, clickable area; its label goes inside it so the click lands on the button.</summary>
    static GameObject HitArea(Scene scene, Transform parent, string name, Vector2 position, Vector2 size, Action action)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.AddComponent<UIRect>().Size = size;
        go.AddComponent<UIImage>().Color = Color.Clear;
        Clickable(go, action);
        return go;
    }

    // The board's buttons are pointer-only: the arrow keys belong to the interface's own controls.
    static void Clickable(GameObject go, Action action)
    {
        var button = go.AddComponent<UIButton>();
        // Stryker disable once Initializer : None is the navigation's own default mode; the line sets it over the button's automatic one
        button.Navigation = new Navigation { Mode = NavigationMode.None };
        button.OnClick.AddListener(action);
    }

    static (RatingManager, UIPopupWindowControl) BuildRating(Scene scene, PromotionalBoardController board,
        PersistentDataController settings)
    {
        // The interface builder made the popup window from the shipped window texts; the stars go into its body.
        var popup = scene.FindComponent<UIPopupWindowControl>()
            ?? throw new InvalidOperationException("The interface must be built before the rating prompt.");
        var window = popup._middle;
        var rating = scene.CreateObject("RatingPrompt").AddComponent<RatingManager>();
        rating._popup_ask_review = popup;
        rating._promotional_board_controller = board;
        rating._persistent_data_controller = settings;
        rating._star_full = new Sprite(
            // Stryker disable once String : a sprite's name is for diagnostics; the renderer keys pictures by their file
            "star_full",
            "images/rating/star_full.png");
        rating._star_half = new Sprite(
            // Stryker disable once String : a sprite's name is for diagnostics; the renderer keys pictures by their file
            "star_half",
            "images/rating/star_half.png");
        rating._star_empty = new Sprite(
            // Stryker disable once String : a sprite's name is for diagnostics; the renderer keys pictures by their file
            "star_empty",
            "images/rating/star_empty.png");
        for (int i = 0; i < 5; i++)
        {
            var star = scene.CreateObject("Star" + (i + 1), window.Transform);
            star.Transform.LocalPosition = new Vector3(-160 + 80 * i, -45, 0);
            star.AddComponent<UIRect>().Size = new Vector2(64, 64);
            var image = star.AddComponent<UIImage>();
            image.Sprite = rating._star_full;
            rating._stars_images_list.Add(image);
            int index = i;
            var button = star.AddComponent<UIButton>();
            button.OnClick.AddListener(() => rating._ui_pressed_star(index));
        }
        // Keys: the stars run left and right; down leads to the answer buttons and up from them back.
        var starButtons = rating._stars_images_list.Select(i => i.GameObject.GetComponent<UIButton>()!).ToArray();
        var answers = popup._ui_buttons_list;
        for (int i = 0; i < starButtons.Length; i++)
            starButtons[i].Navigation = new Navigation
            {
                Mode = NavigationMode.Explicit,
                SelectOnLeft = i > 0 ? starButtons[i - 1] : null,
                SelectOnRight = i + 1 < starButtons.Length ? starButtons[i + 1] : null,
                // Stryker disable once Conditional,Equality : the popup window is always made with its four answer views
                SelectOnDown = answers.Count > 0 ? answers[0]._button : null,
            };
        // Stryker disable once Equality : the five stars are made just above
        for (int i = 0; i < Math.Min(3, answers.Count) && starButtons.Length > 0; i++)
        {
            var nav = answers[i]._button.Navigation;
            nav.SelectOnUp = starButtons[starButtons.Length / 2];
            answers[i]._button.Navigation = nav;
        }
        popup.BindActions(new Dictionary<string, Action>
        {
            ["rate"] = rating._ui_pressed_rate,
            ["later"] = rating._ui_pressed_later,
            ["report"] = rating._ui_pressed_report,
        });
        var ui = scene.FindComponent<ui_controller>();
        if (ui != null) ui._rating_manager = rating;
        return (rating, popup);
    }

    static AdvertisementCard BuildAdCard(Scene scene, UIRect canvas)
    {
        var cardRoot = scene.CreateObject("AdvertisementCard", canvas.Transform);
        var card = cardRoot.AddComponent<AdvertisementCard>();
        var face = scene.CreateObject("AdvertisementFace", cardRoot.Transform);
        face.AddComponent<UIRect>().Size = ReferenceCanvas.Size;
        face.AddComponent<ScreenEdgeAnchor>().Stretch = true;
        face.AddComponent<UIImage>().Color = new Color(0.04f, 0.05f, 0.1f, 1f);
        var picture = scene.CreateObject("AdvertisementPicture", face.Transform);
        picture.Transform.LocalPosition = new Vector3(0, 120, 0);
        picture.AddComponent<UIRect>().Size = new Vector2(320, 320);
        picture.AddComponent<UIImage>().Sprite = new Sprite(
            // Stryker disable once String : a sprite's name is for diagnostics; the renderer keys pictures by their file
            "bubble_garden",
            "promotions/apps_promotions_v01/images/bubble_garden_1.png");
        Label(scene, face.Transform, "AdvertisementTitle", new Vector2(0, -110), new Vector2(1400, 70), 54f).Text = "Bubble Garden";
        Label(scene, face.Transform, "AdvertisementLine", new Vector2(0, -180), new Vector2(1400, 50), 32f).Text =
            "A calm pond of glowing bubbles, from the makers of Kaleidoscope.";
        card.Countdown = Label(scene, face.Transform, "AdvertisementCountdown", new Vector2(0, -420), new Vector2(1400, 40), 26f);
        card.Countdown.Color = new Color(1f, 1f, 1f, 0.6f);
        card.Card = face;
        // Stryker disable once Statement,Boolean : the card hides itself on its first update, before any frame is drawn, while no advert shows
        face.SetActive(false);
        return card;
    }

    static UIText Label(Scene scene, Transform parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.AddComponent<UIRect>().Size = size;
        var text = go.AddComponent<UIText>();
        text.FontSize = fontSize;
        return text;
    }
}
