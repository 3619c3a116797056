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

        Assert.Equal(ui_controller.state_panel.nothing, Ui.current_panel);
        Assert.Equal(open != "nothing", Ui.is_ui_showing);
        Assert.Equal(0, Ui.back_counter);
        // One more press: with a panel it hides, without it counts once; it never quits.
        _app.Tap(Key.Escape);
        Assert.False(Ui.is_ui_showing);
        Assert.False(_app.Game.Application.QuitRequested);
        Assert.Equal(open == "nothing" ? 1 : 0, Ui.back_counter);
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
        Assert.True(Ui.is_ui_showing);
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
        Assert.True(Ui.is_ui_showing);
        if (dragged)
        {
            _app.Pointer(at / 2f, held: true); // half way there
            _app.Pointer(at, held: true, frames: 2);
        }
        Assert.Equal(ui_controller.state_panel.nothing, Ui.current_panel);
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
        Assert.True(Ui.is_showing_slider);
        Assert.Equal(ui_controller.state_panel.auto_rotation, Ui.current_panel);
        _app.Pointer(area + new Vector2(-250, 60), held: false);
        Assert.True(Ui.is_showing_slider);

        _app.Pointer(area + new Vector2(-250, 60), held: true);
        Assert.False(Ui.is_showing_slider);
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
        _app.WaitUntilHidden();
        popup.show(true, "rating_question");
        Ui.window_allow_downloads_show(true);
        Assert.False(Ui._window_allow_downloads.ActiveSelf);

        popup.show(false, "");
        _app.Idle(1);
        Assert.True(Ui._window_allow_downloads.ActiveSelf);
        Assert.True(Ui.is_ui_overlaid_with_other_window);
        Assert.False(Ui.is_ui_showing);
        Assert.Equal(Ui._allow_downloads_button_yes.GameObject, _app.Refs.EventSystem.currentSelectedGameObject);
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
        Assert.Equal(ui_controller.state_panel.nothing, Ui.current_panel);
        Assert.False(Ui.left_choice_buttons_show);
        Assert.False(Ui.is_promotional_active);
        Assert.False(Ui.is_ui_showing);
    }

    [Fact]
    public void Info_while_the_welcome_window_shows_puts_the_welcome_window_away()
    {
        Assert.True(Ui.is_welcome_active);
        Ui.button_down_promotional();
        Assert.True(Ui.is_promotional_active);
        Assert.False(Ui.is_welcome_active);
        Assert.False(Ui._welcome_window.ActiveSelf);
        Assert.Equal(_app.Now.AddSeconds(10), Ui.release_ui_time);

        // And the welcome button puts the board away.
        Ui.button_down_welcome();
        Assert.True(Ui.is_welcome_active);
        Assert.False(Ui.is_promotional_active);
    }

    [Fact]
    public void Opening_a_list_puts_away_the_board_that_opened_with_the_fifth_showing()
    {
        _app.WaitForLists();
        for (int i = 0; i < 4; i++)
        {
            _app.WaitUntilHidden();
            _app.Tap(Key.H);
        }
        Assert.True(Ui.is_promotional_active);
        Ui.button_down_shape();
        Assert.False(Ui.is_promotional_active);
        Assert.Equal(_app.Now.AddSeconds(9), Ui.release_ui_time);
    }

    [Fact]
    public void The_rating_prompt_takes_the_keyboard_focus_and_the_keys_work_it()
    {
        var popup = _app.Refs.Popup;
        _app.WaitUntilHidden();
        popup.show(true, "rating_question");
        var first = popup._ui_buttons_list[0]._button;
        Assert.Equal(first.GameObject, _app.Refs.EventSystem.currentSelectedGameObject);
        _app.Tap(Key.Right);
        Assert.Equal(popup._ui_buttons_list[1]._button.GameObject, _app.Refs.EventSystem.currentSelectedGameObject);
        _app.Tap(Key.Up);
        Assert.StartsWith("Star", _app.Refs.EventSystem.currentSelectedGameObject!.Name);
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
        Assert.False(app.Ui.is_ui_showing);
    }

    [Fact]
    public void Setting_the_wall_clock_forward_does_not_hide_the_interface()
    {
        using var app = new InterfaceApp();
        app.T.Clock.Set(app.T.Clock.GetUtcNow().AddHours(3));
        app.Idle(1);
        Assert.True(app.Ui.is_ui_showing);
    }
}
