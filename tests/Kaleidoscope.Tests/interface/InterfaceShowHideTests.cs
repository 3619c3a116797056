using Engine.Input;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>What showing and hiding the interface, the welcome window and the consent window do to the parts and the focus.</summary>
[Collection("app")]
public sealed class InterfaceShowHideTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Hiding_drops_the_keyboard_focus_and_the_welcome_button_and_showing_slides_both_sides_back_in()
    {
        Ui.button_down_welcome();
        Assert.NotNull(_app.Refs.EventSystem.CurrentSelectedGameObject);
        Assert.True(Ui._welcome_button_object.ActiveSelf);
        _app.WaitUntilHidden();
        Assert.Null(_app.Refs.EventSystem.CurrentSelectedGameObject);
        Assert.False(Ui._welcome_button_object.ActiveSelf);
        _app.Idle(40);
        Assert.False(Ui._left.ActiveSelf);
        Assert.False(Ui._right.ActiveSelf);

        _app.Tap(Key.H);
        Assert.True(Ui._welcome_button_object.ActiveSelf);
        Assert.True(Ui._left.ActiveSelf);
        Assert.True(Ui._right.ActiveSelf);
        _app.Idle(40);
        Assert.Equal(0f, Ui._right_rect_transform.AnchoredPosition.X, 3);
        Assert.Equal(0f, Ui._left_rect_transform.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Hiding_under_another_window_leaves_the_keyboard_focus_on_that_window()
    {
        Ui.window_allow_downloads_show(true);
        Assert.Equal(Ui._allow_downloads_button_yes.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
        Ui.window_main_show(false, true);
        Assert.Equal(Ui._allow_downloads_button_yes.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void Each_welcome_picture_is_drawn_from_its_own_group_and_the_default_button_takes_the_focus()
    {
        int n = Ui._welcome_sprites_in_group;
        Assert.True(n >= 2 && Ui._welcome_image.Length >= 2);
        var seen = new HashSet<Engine.Rendering.Sprite?>();
        for (int round = 0; round < 12; round++)
        {
            Ui.button_down_welcome(); // closes
            Ui.button_down_welcome(); // opens with a new draw
            Assert.True(Ui._welcome_window.ActiveSelf);
            Assert.Equal(Ui._welcome_default_button.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
            for (int i = 0; i < Ui._welcome_image.Length; i++)
            {
                int at = Array.IndexOf(Ui._welcome_sprite, Ui._welcome_image[i].Sprite);
                Assert.InRange(at, i * n, i * n + n - 1);
                seen.Add(Ui._welcome_image[i].Sprite);
            }
        }
        Assert.True(seen.Count > Ui._welcome_image.Length, "the pictures are drawn, not fixed");
    }

    [Fact]
    public void The_consent_window_says_it_opened_and_on_closing_gives_the_focus_back_to_the_interface()
    {
        int opened = 0;
        Ui.AllowDownloadsWindowOpened = () => opened++;
        Ui.set_callback_allow_downloads_closed(_ => { });
        Ui.window_allow_downloads_show(true);
        Assert.Equal(1, opened);
        Assert.False(Ui._center.ActiveSelf);
        Ui.window_allow_downloads_button(false);
        Assert.Equal(Ui._button_first_to_select.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void Closing_the_main_window_hides_the_interface_and_closes_its_panel()
    {
        _app.WaitForLists();
        Ui.button_down_shape();
        Ui.window_main_show(false, false);
        Assert.False(Ui.IsUiShowing);
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.False(Ui._center.ActiveSelf);
        Ui.window_main_show(true, false);
        Assert.False(Ui.IsUiOverlaidWithOtherWindow);
        Assert.False(Ui.IsUiShowing);
    }
}
