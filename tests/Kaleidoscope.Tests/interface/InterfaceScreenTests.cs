using Engine.Input;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

[Collection("app")]
public sealed class InterfaceScreenTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Start_shows_the_interface_with_the_welcome_window_and_hides_it_after_eight_idle_seconds()
    {
        Assert.True(Ui.IsUiShowing);
        Assert.True(Ui.IsWelcomeActive);
        Assert.True(Ui._welcome_window.ActiveSelf);
        Assert.Contains(" - ", Ui._welcome_message_text.Text);
        Assert.Equal(75, Ui.WelcomeMessageReservoir.Length);

        // The second start-up call (the start step, first frame) set the 8 s deadline.
        var deadline = Ui.ReleaseUiTime;
        _app.T.Clock.Advance(deadline - _app.Now - TimeSpan.FromMilliseconds(100));
        _app.Idle(1);
        Assert.True(Ui.IsUiShowing);
        _app.T.Clock.Advance(TimeSpan.FromMilliseconds(100));
        _app.Idle(1);
        Assert.False(Ui.IsUiShowing);
        Assert.False(Ui.IsWelcomeActive);
        Assert.False(Ui._center.ActiveSelf);
        Assert.Contains("pushed_hide_ui", _app.Events);
    }

    [Fact]
    public void A_frame_with_input_replaces_a_longer_wait_with_five_seconds()
    {
        Ui.button_down_shape();
        Assert.Equal(_app.Now.AddSeconds(9), Ui.ReleaseUiTime);
        _app.Hold(Key.H, 1);
        Assert.Equal(_app.Now.AddSeconds(5), Ui.ReleaseUiTime);
    }

    [Theory]
    [InlineData("Rotate", 9)]
    [InlineData("Centre", 7)]
    [InlineData("Info", 10)]
    public void A_tap_on_a_main_button_keeps_its_wait_and_holding_on_replaces_it(string button, int seconds)
    {
        var p = _app.Refs.Buttons[button].GameObject.Transform.Position;
        var input = _app.Game.Input;
        input.PointerPosition = new System.Numerics.Vector2(p.X, p.Y) + input.ScreenSize / 2f;
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, true);
        _app.T.Frames(1);
        var pressed = _app.Now;
        Assert.Equal(pressed.AddSeconds(seconds), Ui.ReleaseUiTime);

        // Released: a frame without input leaves the wait alone.
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        _app.T.Frames(1);
        Assert.Equal(pressed.AddSeconds(seconds), Ui.ReleaseUiTime);

        // Pressed again and held: the frame after the press re-arms 5 s.
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, true);
        _app.T.Frames(1);
        input.BeginFrame();
        _app.T.Frames(1);
        Assert.Equal(_app.Now.AddSeconds(5), Ui.ReleaseUiTime);
    }

    [Fact]
    public void Hide_deadline_follows_the_wall_clock_even_with_the_simulation_stopped()
    {
        _app.Game.Time.TimeScale = 0f;
        _app.T.Clock.Advance(TimeSpan.FromSeconds(9));
        _app.Idle(1);
        Assert.False(Ui.IsUiShowing);
    }

    [Fact]
    public void From_showing_three_back_presses_quit_the_first_only_hides()
    {
        Ui.button_down_welcome(); // close the welcome window: nothing is open now
        _app.Tap(Key.Escape);
        Assert.False(Ui.IsUiShowing);
        Assert.Equal(0, Ui.BackCounter);
        _app.Tap(Key.Escape);
        Assert.Equal(1, Ui.BackCounter);
        Assert.False(_app.Game.Application.QuitRequested);
        _app.Tap(Key.Back);
        Assert.True(_app.Game.Application.QuitRequested);
    }

    [Fact]
    public void While_hidden_other_input_resets_the_back_count_and_shows_the_interface()
    {
        _app.WaitUntilHidden();
        _app.Tap(Key.Escape);
        Assert.Equal(1, Ui.BackCounter);
        _app.Tap(Key.H);
        Assert.True(Ui.IsUiShowing);
        Assert.Equal(0, Ui.BackCounter);
        Assert.Equal(Ui._button_first_to_select.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        _app.Tap(Key.Escape);
        Assert.False(Ui.IsUiShowing);
        Assert.Equal(0, Ui.BackCounter);
        Assert.False(_app.Game.Application.QuitRequested);
    }

    [Fact]
    public void Back_closes_an_open_list_before_it_hides_and_does_not_count()
    {
        _app.WaitForLists();
        Ui.button_down_background();
        _app.Tap(Key.Escape);
        Assert.True(Ui.IsUiShowing);
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.Equal(Ui._chosen_background_button.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void Consent_window_hides_the_interface_ignores_back_and_taps_and_reports_its_answer()
    {
        var answers = new List<bool>();
        Ui.set_callback_allow_downloads_closed(answers.Add);
        Ui.window_allow_downloads_show(true);
        Assert.True(Ui._window_allow_downloads.ActiveSelf);
        Assert.True(Ui.IsUiOverlaidWithOtherWindow);
        Assert.False(Ui.IsUiShowing);
        Assert.Equal(Ui._allow_downloads_button_yes.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);

        _app.Tap(Key.H);
        _app.Tap(Key.Escape);
        _app.Tap(Key.Escape);
        Assert.False(Ui.IsUiShowing);
        Assert.True(Ui._window_allow_downloads.ActiveSelf);
        Assert.False(_app.Game.Application.QuitRequested);

        _app.Click(Ui._allow_downloads_button_yes.GameObject);
        Assert.Equal(new[] { true }, answers);
        Assert.False(Ui._window_allow_downloads.ActiveSelf);
        Assert.Contains("music_not_download", _app.Events);
        Assert.False(Ui.IsUiShowing);
        _app.Tap(Key.H);
        Assert.True(Ui.IsUiShowing);
    }

    [Fact]
    public void Welcome_theme_pick_closes_the_window_sets_five_seconds_and_picks_the_shape_theme()
    {
        var picks = new List<int>();
        Ui.set_callback_shapes(picks.Add);
        Ui.theme_change_from_welcome_screen(0);
        Assert.Equal(new[] { 0 }, picks);
        Assert.False(Ui.IsWelcomeActive);
        Assert.Equal(_app.Now.AddSeconds(5), Ui.ReleaseUiTime);
        Assert.Contains("welcome_theme_select", _app.Events);
    }

    [Fact]
    public void Welcome_button_closes_the_start_window_and_reopens_it_with_a_new_draw()
    {
        Ui.button_down_welcome();
        Assert.False(Ui.IsWelcomeActive);
        Ui.button_down_welcome();
        Assert.True(Ui.IsWelcomeActive);
        Assert.Equal(_app.Now.AddSeconds(15), Ui.ReleaseUiTime);
    }

    [Fact]
    public void Welcome_without_quotations_opens_with_its_pictures_and_leaves_the_text_as_it_was()
    {
        Ui.button_down_welcome();
        string before = Ui._welcome_message_text.Text;
        Ui.SetWelcomeMessages([]);
        Ui.button_down_welcome();
        Assert.True(Ui.IsWelcomeActive);
        Assert.True(Ui._welcome_window.ActiveSelf);
        Assert.Equal(before, Ui._welcome_message_text.Text);
    }

    [Fact]
    public void Hiding_during_a_slide_in_slides_out_and_showing_cancels_the_pending_deactivation()
    {
        _app.WaitUntilHidden();
        _app.Idle(10);
        Assert.True(Ui._left.ActiveSelf); // slide-out still running
        Ui.ui_show(true);
        _app.Idle(60);
        Assert.True(Ui._left.ActiveSelf);
        Assert.Equal(0f, Ui._left_rect_transform.AnchoredPosition.X, 3);
        Ui.ui_show(false);
        _app.Idle(60);
        Assert.False(Ui._left.ActiveSelf);
        Assert.Equal(-350f, Ui._left_rect_transform.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Full_screen_toggled_twice_restores_the_stored_window_size()
    {
        var app = _app.Game.Application;
        app.ScreenWidth = 1280;
        app.ScreenHeight = 720;
        Ui.full_screen_toggle();
        Assert.True(app.FullScreen);
        app.ScreenWidth = 2560;
        app.ScreenHeight = 1440;
        Ui.full_screen_toggle();
        Assert.False(app.FullScreen);
        Assert.Equal((1280, 720), (app.ScreenWidth, app.ScreenHeight));
    }

    [Fact]
    public void Leaving_a_full_screen_the_app_started_in_gives_the_default_window()
    {
        var app = _app.Game.Application;
        app.FullScreen = true;
        Ui.full_screen_toggle();
        Assert.Equal((1920, 1080, false), (app.ScreenWidth, app.ScreenHeight, app.FullScreen));
    }
}
