using System.Numerics;
using Engine.Input;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>Faults a user meets in the first minute: held keys, waking presses, drags, stacked windows.</summary>
[Collection("app")]
public sealed class InterfaceInputFaultTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    public static TheoryData<string> OpenThings => new() { "slider", "list", "nothing" };

    [Theory]
    [MemberData(nameof(OpenThings))]
    public void A_held_back_key_does_one_thing_and_is_not_counted(string open)
    {
        _app.WaitForLists();
        Ui.button_down_welcome(); // the start-up welcome window closes
        if (open == "slider") Ui.button_down_auto_rotation();
        if (open == "list") Ui.button_down_background();

        _app.Hold(Key.Escape, 4);
        _app.Release(Key.Escape);
        _app.Idle(2);

        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.Equal(open != "nothing", Ui.IsUiShowing);
        Assert.Equal(0, Ui.BackCounter);
        // One more press: with a panel it hides, without it counts once; it never quits.
        _app.Tap(Key.Escape);
        Assert.False(Ui.IsUiShowing);
        Assert.False(_app.Game.Application.QuitRequested);
        Assert.Equal(open == "nothing" ? 1 : 0, Ui.BackCounter);
    }

    [Fact]
    public void Hiding_asks_the_scene_to_save()
    {
        // The start-up save has finished; only the hiding can write the change.
        _app.T.Host.SettleWorkers = TimeSpan.FromSeconds(5);
        _app.Idle(3);
        _app.T.Settings.record_capacity_value(0.77f, false);
        _app.WaitUntilHidden();
        _app.Idle(3);
        using var again = new Kaleidoscope.Tests.TestSupport.TestApp(dataDirectory: _app.T.DataDirectory);
        again.Frames(1);
        Assert.Equal(0.77f, again.Settings.get_capacity_value());
    }

    [Fact]
    public void The_sides_slide_out_and_switch_off_with_the_simulation_stopped()
    {
        _app.Game.Time.TimeScale = 0f;
        _app.WaitUntilHidden();
        _app.Idle(40);
        Assert.False(Ui._left.ActiveSelf);
        Assert.False(Ui._right.ActiveSelf);
        Assert.Equal(-350f, Ui._left_rect_transform.AnchoredPosition.X, 3);
        Assert.Equal(350f, Ui._right_rect_transform.AnchoredPosition.X, 3);
    }

    [Theory]
    [InlineData("Mute", "pushed_mute_toggle")]
    [InlineData("Restart", "pushed_restart")]
    [InlineData("Info", "pushed_info")]
    public void A_press_that_wakes_the_interface_presses_no_button_that_appears_under_it(string button, string usage)
    {
        _app.WaitUntilHidden();
        var at = InterfaceApp.At(_app.Refs.Buttons[button].GameObject);
        _app.Pointer(at, held: true, frames: 5);
        Assert.True(Ui.IsUiShowing);
        _app.Pointer(at, held: false);
        Assert.DoesNotContain(usage, _app.Events);

        // A new press on it is a press.
        _app.Pointer(at, held: true);
        _app.Pointer(at, held: false);
        Assert.Single(_app.Events, e => e == usage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // woken at the centre, then dragged onto the button once it has slid in
    public void Holding_where_a_side_button_slides_in_opens_nothing(bool dragged)
    {
        _app.WaitUntilHidden();
        var at = InterfaceApp.At(_app.Refs.Buttons["Rotate"].GameObject);
        _app.Pointer(dragged ? Vector2.Zero : at, held: true, frames: 60);
        Assert.True(Ui.IsUiShowing);
        if (dragged)
        {
            _app.Pointer(at / 2f, held: true); // half way there
            _app.Pointer(at, held: true, frames: 2);
        }
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.DoesNotContain("pushed_rotate", _app.Events);
    }

    [Fact]
    public void A_finger_sliding_onto_a_button_still_presses_it()
    {
        Ui.button_down_welcome();
        var at = InterfaceApp.At(_app.Refs.Buttons["Restart"].GameObject);
        _app.Pointer(at + new Vector2(0, -300), held: true, frames: 2);
        _app.Pointer(at, held: true);
        Assert.Single(_app.Events, e => e == "pushed_restart");
    }

    [Fact]
    public void Dragging_the_slider_sideways_keeps_it_open_and_a_new_press_outside_closes_it()
    {
        Ui.button_down_welcome();
        Ui.button_down_auto_rotation();
        _app.Idle(70); // slid in
        var area = InterfaceApp.At(_app.Refs.SliderTouchArea);
        _app.Pointer(area, held: true, frames: 2);
        _app.Pointer(area + new Vector2(-250, 60), held: true, frames: 3);
        Assert.True(Ui.IsShowingSlider);
        Assert.Equal(ui_controller.state_panel.auto_rotation, Ui.CurrentPanel);
        _app.Pointer(area + new Vector2(-250, 60), held: false);
        Assert.True(Ui.IsShowingSlider);

        _app.Pointer(area + new Vector2(-250, 60), held: true);
        Assert.False(Ui.IsShowingSlider);
    }

    [Fact]
    public void The_full_screen_button_toggles_once_per_click()
    {
        Ui.button_down_welcome();
        Ui._full_screen_button_object.SetActive(true);
        _app.Click(Ui._full_screen_button.GameObject);
        Assert.True(_app.Game.Application.FullScreen);
        _app.Click(Ui._full_screen_button.GameObject);
        Assert.False(_app.Game.Application.FullScreen);
    }

    [Fact]
    public void The_consent_window_waits_for_an_open_rating_prompt_and_then_covers_the_interface()
    {
        var popup = _app.Refs.Popup;
        int opened = 0;
        Ui.AllowDownloadsWindowOpened = () => opened++;
        _app.WaitUntilHidden();
        popup.show(true, "rating_question");
        Ui.window_allow_downloads_show(true);
        _app.Idle(3);
        Assert.False(Ui._window_allow_downloads.ActiveSelf);
        Assert.Equal(0, opened);

        popup.show(false, "");
        _app.Idle(1);
        Assert.True(Ui._window_allow_downloads.ActiveSelf);
        Assert.True(Ui.IsUiOverlaidWithOtherWindow);
        Assert.False(Ui.IsUiShowing);
        Assert.Equal(Ui._allow_downloads_button_yes.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        // It opened once: answered, it stays closed in the frames after.
        _app.Idle(3);
        Assert.Equal(1, opened);
        Ui.window_allow_downloads_button(false);
        _app.Idle(3);
        Assert.False(Ui._window_allow_downloads.ActiveSelf);
        Assert.False(Ui.IsUiOverlaidWithOtherWindow);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Under_the_consent_window_the_main_buttons_do_nothing_even_while_the_sides_slide_out()
    {
        _app.WaitForLists();
        Ui.button_down_welcome();
        Ui.window_allow_downloads_show(true);
        // Within the slide-out the side buttons are still on the screen.
        _app.Click(_app.Refs.Buttons["Shapes"].GameObject);
        Ui.button_down_auto_zoom();
        Ui.button_down_promotional();
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.False(Ui.LeftChoiceButtonsShow);
        Assert.False(Ui.IsPromotionalActive);
        Assert.False(Ui.IsUiShowing);
    }

    // What a press lands on (the middle of the canvas unless told): the window drawn on top there.
    string OnTop(Vector2? at = null)
    {
        var hit = _app.Refs.EventSystem.Raycast(at ?? new Vector2(0, 40));
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject == Ui._welcome_window) return "welcome";
            else if (t.GameObject == Ui._promotional_board.GameObject) return "board";
            else if (t.GameObject == Ui._left_choice_list_object) return "list";
        return hit?.Name ?? "none";
    }

    static IEnumerable<Engine.Core.Transform> Descendants(Engine.Core.Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            yield return t.GetChild(i);
            foreach (var d in Descendants(t.GetChild(i))) yield return d;
        }
    }

    void OpenBoardOnTheFifthShowing()
    {
        _app.WaitForLists();
        for (int i = 0; i < 4; i++)
        {
            _app.WaitUntilHidden();
            _app.Tap(Key.H);
        }
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
    }

    [Fact]
    public void Info_over_the_start_up_welcome_window_only_toggles_the_board_and_leaves_the_window_as_it_was()
    {
        Assert.True(Ui.IsWelcomeActive);
        string quote = Ui._welcome_message_text.Text;
        Ui.button_down_promotional();
        Assert.True(Ui.IsPromotionalActive);
        Assert.True(Ui.IsWelcomeActive);
        Assert.Equal("board", OnTop());
        Assert.Equal(_app.Now.AddSeconds(10), Ui.ReleaseUiTime);

        Ui.button_down_promotional();
        Assert.False(Ui.IsPromotionalActive);
        Assert.True(Ui.IsWelcomeActive);
        Assert.Equal(quote, Ui._welcome_message_text.Text);
        Assert.Equal("welcome", OnTop());
    }

    [Fact]
    public void A_list_opened_over_the_start_up_welcome_window_draws_over_it()
    {
        _app.WaitForLists();
        Assert.True(Ui.IsWelcomeActive);
        Ui.button_down_music();
        _app.Idle(90); // slid in
        Assert.True(Ui.IsWelcomeActive);
        var welcome = Ui._welcome_window.Transform.Position;
        var item = Descendants(Ui._left_choice_list_object.Transform)
            .Where(t => t.GameObject.ActiveInHierarchy && t.GameObject.GetComponent<Engine.UI.UIButton>() != null)
            .Select(t => InterfaceApp.At(t.GameObject))
            .First(p => MathF.Abs(p.X - welcome.X) < 480 && MathF.Abs(p.Y - welcome.Y) < 300);
        Assert.Equal("list", OnTop(item));
    }

    [Fact]
    public void Welcome_while_the_info_panel_is_open_closes_the_board_and_toggles_the_welcome_window()
    {
        Ui.button_down_promotional();
        Ui.button_down_welcome(); // the start-up window shows: the toggle closes it
        Assert.False(Ui.IsPromotionalActive);
        Assert.False(Ui.IsWelcomeActive);
        Assert.Equal(ui_controller.state_panel.welcome, Ui.CurrentPanel);

        Ui.button_down_promotional();
        Ui.button_down_welcome(); // now it opens
        Assert.False(Ui.IsPromotionalActive);
        Assert.True(Ui.IsWelcomeActive);
    }

    [Fact]
    public void A_board_that_came_up_on_its_own_stays_under_the_welcome_window_and_shows_again_when_it_closes()
    {
        OpenBoardOnTheFifthShowing();
        Ui.button_down_welcome();
        Assert.True(Ui.IsWelcomeActive);
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal("welcome", OnTop());
        Assert.Equal(_app.Now.AddSeconds(15), Ui.ReleaseUiTime);

        Ui.button_down_welcome();
        Assert.False(Ui.IsWelcomeActive);
        Assert.True(Ui.IsPromotionalActive);
        Assert.True(Ui._promotional_board._promotional_board_holder.ActiveSelf);
        Assert.Equal("board", OnTop());
    }

    public static TheoryData<string> Panels => new() { "list", "slider" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Opening_a_list_or_slider_keeps_the_board_and_draws_over_it(string panel)
    {
        OpenBoardOnTheFifthShowing();
        if (panel == "list") Ui.button_down_background();
        else Ui.button_down_auto_rotation();
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal(_app.Now.AddSeconds(9), Ui.ReleaseUiTime);
        var root = Ui._promotional_board.Transform.Parent!;
        var opened = panel == "list" ? Ui._left_choice_list_object : Ui._slider;
        // The panel lies in the interface (under the node that holds it to the window's edges), after the board.
        var holder = opened.Transform;
        while (holder.Parent != null && holder.Parent != root) holder = holder.Parent;
        Assert.Same(root, holder.Parent);
        Assert.True(holder.GetSiblingIndex() > Ui._promotional_board.Transform.GetSiblingIndex());
        _app.Idle(90); // slid in
        if (panel == "list")
        {
            // An item that lies on the board takes the press.
            var board = Ui._promotional_board._promotional_board_holder.Transform.Position;
            var item = Descendants(Ui._left_choice_list_object.Transform)
                .Where(t => t.GameObject.ActiveInHierarchy && t.GameObject.GetComponent<Engine.UI.UIButton>() != null)
                .Select(t => InterfaceApp.At(t.GameObject))
                .First(p => MathF.Abs(p.X - board.X) < 400 && MathF.Abs(p.Y - board.Y) < 250);
            Assert.Equal("list", OnTop(item));
        }

        // Closing the panel leaves the board up; hiding the interface takes it down.
        Ui.press_outside_slider();
        Assert.True(Ui.IsPromotionalActive);
        _app.WaitUntilHidden();
        Assert.False(Ui.IsPromotionalActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_pointer_presses_a_main_button_only_by_moving_onto_it(bool pointerMoves)
    {
        Ui.button_down_welcome(); // the start-up welcome window closes
        _app.Idle(60); // the sides have slid in
        var zoom = _app.Refs.Buttons["Zoom"].GameObject;
        var rest = new Vector2(300, -300); // on the view, clear of every control
        var panel = Ui.CurrentPanel;
        _app.Pointer(rest, held: true, frames: 3);
        if (pointerMoves) _app.Pointer(InterfaceApp.At(zoom), held: true);
        else
        {
            // The button comes to lie under the resting pointer, as a control sliding in would.
            zoom.Transform.Position = new Vector3(rest, 0);
            _app.Pointer(rest, held: true);
        }
        Assert.Equal(pointerMoves ? ui_controller.state_panel.auto_zoom : panel, Ui.CurrentPanel);
    }

    [Fact]
    public void A_rating_answer_leaves_the_interface_hidden_while_another_window_overlays_it()
    {
        var rating = Ui._rating_manager;
        _app.MakeRatingDueAndHide();
        _app.Tap(Key.H);
        Assert.True(rating.is_showing());

        Ui.overlay_with_other_windows(true);
        // The later button: its action runs the completion, the show-again step; its description closes the window.
        rating._ui_pressed_later();
        _app.Refs.Popup.show(false, "");
        Assert.False(Ui.IsUiShowing);
        Assert.False(Ui._center.ActiveSelf);

        // Once the other window is gone, the next input shows the interface.
        Ui.overlay_with_other_windows(false);
        _app.Tap(Key.H);
        Assert.True(Ui.IsUiShowing);
    }

    public static TheoryData<string, bool> WindowsAndClicks()
    {
        var data = new TheoryData<string, bool>();
        foreach (var window in new[] { "consent", "rating", "popup:rating_question", "popup:allow_music_downloads" })
            foreach (bool onWindow in new[] { true, false })
                data.Add(window, onWindow);
        return data;
    }

    // Opens a window as the app does; returns the window's object and the button it focuses.
    (Engine.Core.GameObject window, Engine.Core.GameObject focus) OpenWindow(string which)
    {
        var popup = _app.Refs.Popup;
        if (which == "consent")
        {
            Ui.window_allow_downloads_show(true);
            return (Ui._window_allow_downloads, Ui._allow_downloads_button_yes.GameObject);
        }
        if (which == "rating")
        {
            var rating = Ui._rating_manager;
            _app.MakeRatingDueAndHide();
            _app.Tap(Key.H);
            Assert.True(rating.is_showing());
        }
        else popup.show(true, which["popup:".Length..]);
        return (popup._ui_window_base.GameObject, popup._ui_buttons_list[0]._button.GameObject);
    }

    [Theory]
    [MemberData(nameof(WindowsAndClicks))]
    public void After_a_click_beside_a_windows_buttons_an_arrow_key_brings_the_focus_back_and_enter_presses(string which, bool onWindow)
    {
        _app.WaitForLists();
        var (window, focus) = OpenWindow(which);
        var events = _app.Refs.EventSystem;
        Assert.Equal(focus, events.CurrentSelectedGameObject);

        var rect = window.GetComponent<Engine.UI.UIRect>()!;
        var corner = InterfaceApp.At(window) + new Vector2(-rect.Size.X / 2 + 30, rect.Size.Y / 2 - 30);
        var point = onWindow ? corner : new Vector2(-930, -510);
        _app.Pointer(point, held: true);
        _app.Pointer(point, held: false);
        Assert.Null(events.CurrentSelectedGameObject);

        int clicks = 0;
        focus.GetComponent<Engine.UI.UIButton>()!.OnClick.AddListener(() => clicks++);
        int logged = _app.Events.Count;
        _app.Tap(Key.Down);
        Assert.Equal(focus, events.CurrentSelectedGameObject);
        Assert.Equal(logged, _app.Events.Count); // it only focused
        _app.Tap(Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("Mute")]
    [InlineData("Centre")]
    [InlineData("Background")]
    [InlineData("Shuffle")]
    public void A_button_lit_by_the_pointer_when_the_interface_hid_is_not_lit_when_it_returns_elsewhere(string name)
    {
        _app.WaitForLists();
        Ui.button_down_welcome(); // the start-up welcome window closes
        _app.Idle(60);
        var button = _app.Refs.Buttons[name];
        var image = button.GameObject.GetComponent<Engine.UI.UIImage>()!;
        var normal = image.StateTint;
        _app.Pointer(InterfaceApp.At(button.GameObject), held: false, frames: 2);
        Assert.NotEqual(normal, image.StateTint);

        _app.WaitUntilHidden();
        _app.Idle(60); // slid out and switched off
        _app.Pointer(new Vector2(300, -300), held: false, frames: 2);
        _app.Tap(Key.H);
        _app.Idle(60);
        Assert.True(Ui.IsUiShowing);
        Assert.NotEqual(button.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        Assert.Equal(normal, image.StateTint);
    }

    [Fact]
    public void The_rating_prompt_takes_the_keyboard_focus_and_the_keys_work_it()
    {
        var popup = _app.Refs.Popup;
        _app.WaitUntilHidden();
        popup.show(true, "rating_question");
        var first = popup._ui_buttons_list[0]._button;
        Assert.Equal(first.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Tap(Key.Right);
        Assert.Equal(popup._ui_buttons_list[1]._button.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Tap(Key.Up);
        Assert.StartsWith("Star", _app.Refs.EventSystem.CurrentSelectedGameObject!.Name);
    }
}

/// <summary>Deadlines on the monotonic clock: a daylight-saving fall-back does not keep the interface up.</summary>
[Collection("app")]
public sealed class HideDeadlineClockTests
{
    static TimeZoneInfo FallBackZone()
    {
        // Central European rules: back from 03:00 summer time to 02:00 on the last Sunday of October.
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("Test/FallBack", TimeSpan.FromHours(1), "fall back", "winter", "summer", new[] { rule });
    }

    [Fact]
    public void The_interface_hides_on_time_across_a_daylight_saving_fall_back()
    {
        // 00:59:57 UTC on 25 October 2026 is 02:59:57 summer time, three seconds before the fall-back.
        using var app = new InterfaceApp(new DateTimeOffset(2026, 10, 25, 0, 59, 57, TimeSpan.Zero), FallBackZone());
        var before = app.Now;
        app.T.Clock.Advance(TimeSpan.FromSeconds(9));
        app.Idle(1);
        Assert.True(app.Now < before); // local time went back
        Assert.False(app.Ui.IsUiShowing);
    }

    [Fact]
    public void Setting_the_wall_clock_forward_does_not_hide_the_interface()
    {
        using var app = new InterfaceApp();
        app.T.Clock.Set(app.T.Clock.GetUtcNow().AddHours(3));
        app.Idle(1);
        Assert.True(app.Ui.IsUiShowing);
    }
}
