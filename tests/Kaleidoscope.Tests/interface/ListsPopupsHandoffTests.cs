using Engine.Core;
using Engine.Input;
using Kaleidoscope.Shared;
using Kaleidoscope.UI;
using Kaleidoscope.UI.Popups;

namespace Kaleidoscope.Tests.Interface;

[Collection("app")]
public sealed class ListsPopupsHandoffTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Builder_makes_one_item_per_frame_and_a_slide_in_asked_early_waits_for_it()
    {
        Assert.False(Ui.IsChoiceListInitialized);
        Ui.button_down_background();
        Assert.False(Ui.LeftChoiceButtonsShow);
        _app.WaitForLists();
        Assert.True(Ui.LeftChoiceButtonsShow);
        Assert.Equal(ui_controller.state_choice_list.backgrounds, Ui.ChoiceListCurrent);
        Assert.Equal(Ui._backgrounds_sprite.Count, Ui.ChoiceListCurrentSize);
    }

    [Fact]
    public void Background_list_links_wrap_and_columns_lead_back_to_the_opener()
    {
        _app.WaitForLists();
        Ui.button_down_background();
        var items = Ui.ChoiceListButtons;
        int n = Ui.ChoiceListCurrentSize;
        Assert.True(n >= 7, "the shipped backgrounds fill more than one column");
        Assert.Same(items[0], items[n - 1].Navigation.SelectOnDown);
        Assert.Same(items[n - 1], items[0].Navigation.SelectOnUp);
        for (int i = 0; i < 6; i++) Assert.Same(Ui._chosen_background_button, items[i].Navigation.SelectOnLeft);
        Assert.Same(items[0], items[6].Navigation.SelectOnLeft);
        Assert.Same(items[6], items[0].Navigation.SelectOnRight);
        Assert.Null(items[n - 1].Navigation.SelectOnRight);
        Assert.Same(items[0], Ui._chosen_background_button.Navigation.SelectOnRight);
        Assert.Equal(items[0].GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);

        // The keys follow the links.
        _app.Tap(Key.Up);
        Assert.Equal(items[n - 1].GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Tap(Key.Down);
        Assert.Equal(items[0].GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Tap(Key.Left);
        Assert.Equal(Ui._chosen_background_button.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void Shorter_list_hides_the_remaining_items_and_opening_another_moves_mark_and_opener_link()
    {
        _app.WaitForLists();
        Ui.button_down_background();
        int selected = Ui._state_background_id;
        Assert.Equal(1f, Ui.ChoiceListSelectedImages[selected].Color.A);
        Ui.button_down_shape();
        Assert.Equal(ui_controller.state_panel.shapes, Ui.CurrentPanel);
        if (selected != Ui._state_shape_id) Assert.Equal(0f, Ui.ChoiceListSelectedImages[selected].Color.A);
        Assert.Null(Ui._chosen_background_button.Navigation.SelectOnRight);
        int shapes = Ui.ChoiceListCurrentSize;
        for (int i = shapes; i < Ui.ChoiceListObjects.Count; i++) Assert.False(Ui.ChoiceListObjects[i].ActiveSelf);
        Assert.Equal(1f, Ui.ChoiceListSelectedImages[Ui._state_shape_id].Color.A);
    }

    [Fact]
    public void Item_click_rearms_the_deadline_then_calls_the_handler_with_its_index()
    {
        _app.WaitForLists();
        var picks = new List<(int id, DateTime deadline)>();
        Ui.set_callback_background(id => picks.Add((id, Ui.ReleaseUiTime)));
        Ui.button_down_background();
        Ui.ChoiceListButtons[3].Submit();
        Assert.Equal(new[] { (3, _app.Now.AddSeconds(3)) }, picks);
    }

    [Fact]
    public void Selection_marks_move_while_the_list_is_slid_out_and_reopening_does_not_refill()
    {
        _app.WaitForLists();
        Ui.button_down_background();
        Ui.press_outside_slider();
        Ui.change_selected_background_theme(2);
        Assert.Equal(1f, Ui.ChoiceListSelectedImages[2].Color.A);
        Assert.Equal(Ui._backgrounds_id_to_name[2], Ui._label_chosen_background.Text);
        Ui.ChoiceListLabels[0].Text = "marker";
        Ui.button_down_background();
        Assert.Equal("marker", Ui.ChoiceListLabels[0].Text);
    }

    // With the list open, the mark moves to any stored id: the ends of the items built and of the names.
    [Theory]
    [InlineData("shapes")]
    [InlineData("colors")]
    [InlineData("backgrounds")]
    [InlineData("music")]
    public void An_open_list_takes_ids_at_and_past_its_ends_and_marks_no_shown_item_for_them(string list)
    {
        _app.WaitForLists();
        (Action open, Action<int> change, Func<string> label) = list switch
        {
            "shapes" => ((Action)Ui.button_down_shape, (Action<int>)Ui.change_selected_shape_theme, (Func<string>)(() => Ui._label_chosen_shape.Text)),
            "colors" => (Ui.button_down_color, Ui.change_selected_color_theme, () => Ui._label_chosen_color.Text),
            "backgrounds" => (Ui.button_down_background, Ui.change_selected_background_theme, () => Ui._label_chosen_background.Text),
            _ => (Ui.button_down_music, Ui.change_selected_music, () => Ui._label_chosen_music.Text),
        };
        open();
        var marks = Ui.ChoiceListSelectedImages;
        int built = marks.Count, n = Ui.ChoiceListCurrentSize;
        Assert.True(n >= 2 && n <= built);
        var names = Ui.ChoiceListLabels.Take(n).Select(l => l.Text).ToArray();

        change(n - 1);
        Assert.Equal(1f, marks[n - 1].Color.A);
        Assert.Equal(names[n - 1], label());
        foreach (int id in new[] { -1, n, built, built + 1 })
        {
            change(id);
            Assert.All(marks.Take(n), m => Assert.Equal(0f, m.Color.A)); // no shown item is marked
            Assert.Equal(list == "music" ? names[n - 1] : "", label()); // the song label keeps the last song it had
        }
        change(0);
        Assert.Equal(1f, marks[0].Color.A);
        Assert.Equal(names[0], label());
    }

    [Fact]
    public void Song_mark_beyond_the_song_count_only_tints_the_picture()
    {
        Ui._image_color_function_music = id => new Color(id / 100f, 0f, 0f);
        var sprite = Ui._chosen_music_image.Sprite;
        var label = Ui._label_chosen_music.Text;
        Ui.change_selected_music(42);
        Assert.Equal(new Color(0.42f, 0f, 0f), Ui._chosen_music_image.Color);
        Assert.Same(sprite, Ui._chosen_music_image.Sprite);
        Assert.Equal(label, Ui._label_chosen_music.Text);
        Assert.Equal(42, Ui._state_music_id);
    }

    [Fact]
    public void On_android_the_full_screen_button_stays_hidden()
    {
        Assert.False(Ui._full_screen_button_object.ActiveSelf);
        Assert.NotSame(Ui._full_screen_button, Ui._full_screen_neighbour_left.Navigation.SelectOnRight);
    }

    [Fact]
    public void Rating_popup_shows_by_id_and_a_closing_button_runs_its_action_first()
    {
        var popup = _app.Refs.Popup;
        var ran = new List<string>();
        popup.BindActions(new Dictionary<string, Action> { ["rate"] = () => ran.Add(popup.is_showing() ? "rate while open" : "rate after close") });
        Assert.False(popup.is_showing());
        popup.show(true, "no_such_window");
        Assert.False(popup.is_showing());
        popup.show(true, "rating_question");
        Assert.True(popup.is_showing());
        Assert.False(string.IsNullOrEmpty(popup._ui_title.Text));
        Assert.True(popup._top.ActiveSelf && popup._middle.ActiveSelf && popup._bottom.ActiveSelf);
        Assert.Equal(new[] { true, true, true, false }, popup._ui_buttons_list.Select(v => v.GameObject.ActiveSelf));
        Assert.True(popup._ui_raycast_blocker.GameObject.ActiveSelf);

        popup._ui_buttons_list[0]._button.Submit();
        Assert.Equal(new[] { "rate while open" }, ran);
        Assert.False(popup.is_showing());
        Assert.False(popup._ui_raycast_blocker.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_a_window_twice_leaves_one_action_and_one_close_listener()
    {
        var popup = _app.Refs.Popup;
        popup.BindActions(new Dictionary<string, Action> { ["later"] = () => { } });
        popup.show(true, "rating_question");
        popup.show(true, "rating_question");
        Assert.Equal(2, popup._ui_buttons_list[1]._button.OnClick.ListenerCount);
    }

    [Fact]
    public void Unset_window_colours_come_from_the_base_colour()
    {
        var popup = _app.Refs.Popup;
        var d = new PopupWindowContent { _id_string = "plain", _color_base = new Color(0.2f, 0.4f, 0.8f, 1f), _body = "b" };
        popup._window_content_list.Add(d);
        popup.init();
        popup.show(true, "plain");
        var expected = ToolsColors.multiply_factor(d._color_base, 1f, 0.7f, 0.7f, 0.75f);
        Assert.Equal(expected, popup._ui_window_base.Color);
        Assert.Equal(ToolsColors.multiply_saturation(d._color_base, 0.5f), popup._ui_body.Color);
        Assert.Equal(ToolsColors.multiply_saturation(d._color_base, 0.5f), popup._ui_logo.Color);
        Assert.Equal(new Color(0, 0, 0, 0.7f), popup._ui_raycast_blocker.Color);
        Assert.False(popup._top.ActiveSelf);
        Assert.False(popup._bottom.ActiveSelf);
        Assert.False(popup._separate_top_middle.GameObject.ActiveSelf);
        Assert.False(popup._separate_middle_bottom.GameObject.ActiveSelf);
    }

    [Fact]
    public void Disabling_a_squashing_button_restores_its_scale()
    {
        var view = _app.Refs.Popup._ui_buttons_list[0];
        _app.Refs.Popup.show(true, "rating_question");
        Assert.True(view._animation_squash_when_enabled.Enabled);
        _app.Idle(40);
        Assert.NotEqual(1f, view.Transform.LocalScale.X);
        view._animation_squash_when_enabled.Enabled = false;
        Assert.Equal(1f, view.Transform.LocalScale.X);
    }

    [Fact]
    public void Fifth_showing_opens_the_board_for_ten_seconds_and_hiding_closes_it()
    {
        Assert.Equal(1, Ui.PromotionalUiShowCounter);
        for (int i = 0; i < 3; i++)
        {
            _app.WaitUntilHidden();
            _app.Tap(Key.H);
            Assert.True(Ui.IsUiShowing);
            Assert.False(Ui.IsPromotionalActive);
        }
        _app.WaitUntilHidden();
        _app.Hold(Key.H, 1);
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal(0, Ui.PromotionalUiShowCounter);
        _app.Release(Key.H);
        _app.WaitUntilHidden();
        Assert.False(Ui.IsPromotionalActive);
    }

    [Fact]
    public void Info_button_toggles_the_board_and_restarts_the_count()
    {
        Ui.button_down_promotional();
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal(0, Ui.PromotionalUiShowCounter);
        Assert.Equal(_app.Now.AddSeconds(10), Ui.ReleaseUiTime);
        Ui.button_down_promotional();
        Assert.False(Ui.IsPromotionalActive);
        Assert.Equal(_app.Now.AddSeconds(5), Ui.ReleaseUiTime);
        Assert.Contains("pushed_info", _app.Events);
    }
    [Fact]
    public void Due_rating_prompt_takes_the_waking_tap_and_its_back_key_leaves_the_interface_hidden()
    {
        var rating = Ui._rating_manager;
        _app.MakeRatingDueAndHide();
        int counter = Ui.PromotionalUiShowCounter;

        // The tap opens the prompt, not the interface; further input neither asks again nor shows it.
        _app.Tap(Key.H);
        Assert.True(rating.is_showing());
        Assert.False(Ui.IsUiShowing);
        _app.Tap(Key.H);
        Assert.False(Ui.IsUiShowing);
        Assert.Equal(counter, Ui.PromotionalUiShowCounter);

        // The back key closes it; the interface shows for that frame and hides again, uncounted.
        int hides = _app.Events.Count(e => e == "pushed_hide_ui");
        _app.Tap(Key.Escape);
        Assert.False(rating.is_showing());
        Assert.False(Ui.IsUiShowing);
        Assert.Equal(hides + 1, _app.Events.Count(e => e == "pushed_hide_ui"));
        Assert.Equal(counter + 1, Ui.PromotionalUiShowCounter);
        _app.Idle(2);
        Assert.Equal(0, Ui.BackCounter);
        Assert.False(_app.Game.Application.QuitRequested);

        // Asked already in this run: the next tap shows the interface at once.
        _app.Tap(Key.H);
        Assert.True(Ui.IsUiShowing);
    }

    [Fact]
    public void Due_rating_prompt_does_not_open_over_the_download_question_and_opens_after_it()
    {
        var rating = Ui._rating_manager;
        _app.MakeRatingDueAndHide();

        Ui.window_allow_downloads_show(true);
        _app.Tap(Key.H);
        _app.Tap(Key.Down);
        Assert.False(rating.is_showing());
        Assert.True(Ui._window_allow_downloads.ActiveSelf);

        Ui.window_allow_downloads_button(false);
        _app.Tap(Key.H);
        Assert.True(rating.is_showing());
    }

    [Fact]
    public void Board_deadline_of_the_fifth_showing_goes_back_to_five_seconds_on_the_next_input()
    {
        for (int i = 0; i < 3; i++)
        {
            _app.WaitUntilHidden();
            _app.Tap(Key.H);
        }
        _app.WaitUntilHidden();
        _app.Hold(Key.H, 1);
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal(_app.Now.AddSeconds(10), Ui.ReleaseUiTime);
        _app.Release(Key.H);
        _app.Hold(Key.H, 1);
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal(_app.Now.AddSeconds(5), Ui.ReleaseUiTime);
    }
}
