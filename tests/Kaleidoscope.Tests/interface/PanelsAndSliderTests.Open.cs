using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

// Opening a panel over another: the slider's slide and its mark's fade, the welcome window, a list's focus.
public sealed partial class PanelsAndSliderTests
{
    void RunFrames(params double[] seconds)
    {
        foreach (var s in seconds)
        {
            _app.T.Host.FrameSeconds = s;
            _app.Idle(1);
        }
        _app.T.Host.FrameSeconds = 1.0 / 60;
    }

    float SliderX => Ui._slider_rect_transform.AnchoredPosition.X;
    float MarkAlpha => Ui._right_selector_indicator.Color.A;

    [Fact]
    public void The_slider_slides_in_and_out_over_uneven_frames_and_a_panel_opened_while_it_leaves_keeps_it()
    {
        Ui.button_down_auto_rotation();
        Assert.True(Ui._slider.ActiveSelf);
        RunFrames(0.02, 0.2, 0.03);
        Assert.InRange(SliderX, 1f, 649f);
        Assert.InRange(MarkAlpha, 0.01f, 0.99f);
        // One long frame carries it past its second.
        RunFrames(0.9);
        Assert.Equal(0f, SliderX);
        Assert.Equal(1f, MarkAlpha);

        Ui.press_outside_slider();
        RunFrames(0.3, 0.05);
        Assert.True(Ui._slider.ActiveSelf);
        Assert.InRange(SliderX, 1f, 649f);
        Assert.InRange(MarkAlpha, 0.01f, 0.99f);

        // The second panel, opened while the first one's slide-out runs: the slide-out's end must not
        // switch the slider off under it.
        Ui.button_down_auto_zoom();
        RunFrames(0.5, 0.01, 0.7, 0.4);
        Assert.True(Ui._slider.ActiveSelf);
        Assert.Equal(0f, SliderX);
        Assert.Equal(1f, MarkAlpha);

        Ui.press_outside_slider();
        RunFrames(0.6, 0.45);
        Assert.False(Ui._slider.ActiveSelf);
        Assert.Equal(650f, SliderX);
        Assert.Equal(0f, MarkAlpha);
    }

    [Theory]
    [InlineData("rotate")]
    [InlineData("shapes")]
    [InlineData("centre")]
    public void A_panel_opened_over_the_welcome_window_closes_it(string button)
    {
        _app.WaitForLists();
        Ui.set_callback_centralize(() => { });
        Ui.button_down_welcome(); // closes the start-up window
        Ui.button_down_welcome(); // opens it again
        Assert.True(Ui._welcome_window.ActiveSelf);
        Action press = button switch { "rotate" => Ui.button_down_auto_rotation, "shapes" => Ui.button_down_shape, _ => Ui.button_down_centralize };
        press();
        Assert.False(Ui.IsWelcomeActive);
        Assert.False(Ui._welcome_window.ActiveSelf);
        Assert.Equal(button == "rotate", Ui.IsShowingSlider);
        Assert.Equal(button == "shapes", Ui.LeftChoiceButtonsShow);
    }

    [Fact]
    public void A_list_button_pressed_again_keeps_its_list_open_and_brings_the_focus_back_to_the_first_item()
    {
        _app.WaitForLists();
        var focus = _app.Refs.EventSystem;
        Ui.button_down_color();
        Assert.Equal(Ui.ChoiceListButtons[0].GameObject, focus.CurrentSelectedGameObject);
        Ui.ChoiceListButtons[2].Select();
        Ui.button_down_color();
        Assert.Equal(ui_controller.state_panel.colors, Ui.CurrentPanel);
        Assert.True(Ui.LeftChoiceButtonsShow);
        Assert.Equal(Ui.ChoiceListButtons[0].GameObject, focus.CurrentSelectedGameObject);
    }
}
