using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Kaleidoscope.UI.Popups;

namespace Kaleidoscope.Tests.Interface;

/// <summary>A popup window shows the parts its description has, in its colours, and takes and gives back the keyboard focus.</summary>
[Collection("app")]
public sealed class PopupWindowLayoutTests : IDisposable
{
    readonly InterfaceApp _app = new();
    UIPopupWindowControl Popup => _app.Refs.Popup;

    public void Dispose() => _app.Dispose();

    PopupWindowContent Add(bool logo, string? title, string? body, int buttons)
    {
        var d = new PopupWindowContent { _id_string = "test_window", _color_base = new Color(0.2f, 0.4f, 0.8f, 1f), _title = title, _body = body };
        if (logo) d._logo = new Sprite("test_logo");
        for (int i = 0; i < buttons; i++) d._button_content_list.Add(new PopupButtonContent { _text = $"b{i}" });
        Popup._window_content_list.Add(d);
        Popup.init();
        return d;
    }

    [Theory]
    // logo, title, body, buttons | logo, title, top, body, bottom, separator top-middle, separator middle-bottom shown
    [InlineData(true, null, "body", 0, true, false, true, true, false, true, false)]
    [InlineData(false, "title", null, 2, false, true, true, false, true, true, false)]
    [InlineData(false, "", "body", 1, false, false, false, true, true, false, true)]
    [InlineData(true, "title", "body", 3, true, true, true, true, true, true, true)]
    [InlineData(false, "title", "", 0, false, true, true, false, false, false, false)]
    public void A_window_shows_the_parts_it_has_and_separates_only_shown_ones(bool logo, string? title, string? body, int buttons,
        bool logoShown, bool titleShown, bool top, bool middle, bool bottom, bool topMiddle, bool middleBottom)
    {
        var before = _app.Refs.EventSystem.CurrentSelectedGameObject;
        var d = Add(logo, title, body, buttons);
        Popup.show(true, "test_window");
        Assert.True(Popup.is_showing());
        Assert.Equal(logoShown, Popup._ui_logo.GameObject.ActiveSelf);
        if (logo) Assert.Same(d._logo, Popup._ui_logo.Sprite);
        Assert.Equal(titleShown, Popup._ui_title.GameObject.ActiveSelf);
        if (titleShown) Assert.Equal(title, Popup._ui_title.Text);
        Assert.Equal(top, Popup._top.ActiveSelf);
        Assert.Equal(middle, Popup._ui_body.GameObject.ActiveSelf);
        Assert.Equal(middle, Popup._middle.ActiveSelf);
        if (middle) Assert.Equal(body, Popup._ui_body.Text);
        Assert.Equal(bottom, Popup._bottom.ActiveSelf);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < buttons), Popup._ui_buttons_list.Select(v => v.GameObject.ActiveSelf));
        Assert.Equal(topMiddle, Popup._separate_top_middle.GameObject.ActiveSelf);
        Assert.Equal(middleBottom, Popup._separate_middle_bottom.GameObject.ActiveSelf);
        // The first button takes the keyboard focus; without buttons the focus stays where it was.
        Assert.Equal(buttons > 0 ? Popup._ui_buttons_list[0]._button.GameObject : before, _app.Refs.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_window_with_more_buttons_after_one_with_fewer_shows_them_all()
    {
        Add(false, "title", "body", 1);
        Popup._window_content_list.Add(new PopupWindowContent
        {
            _id_string = "three", _color_base = new Color(0.2f, 0.4f, 0.8f, 1f), _body = "b",
            _button_content_list = { new PopupButtonContent { _text = "a" }, new PopupButtonContent { _text = "b" }, new PopupButtonContent { _text = "c" } },
        });
        Popup.init();
        Popup.show(true, "test_window");
        Popup.show(false, "test_window");
        Popup.show(true, "three");
        Assert.Equal(new[] { true, true, true, false }, Popup._ui_buttons_list.Select(v => v.GameObject.ActiveSelf));
    }

    [Fact]
    public void Set_window_colours_are_used_as_given()
    {
        var d = Add(true, "title", "body", 2);
        d._color_background = new Color(0.1f, 0.2f, 0.3f, 1f);
        d._color_logo = new Color(0.9f, 0.1f, 0.1f, 1f);
        d._color_text = new Color(0.1f, 0.9f, 0.1f, 1f);
        d._color_raycast = new Color(0.1f, 0.1f, 0.9f, 0.5f);
        d._color_buttons_text = new Color(0.5f, 0.5f, 0.1f, 1f);
        Popup.show(true, "test_window");
        Assert.Equal(d._color_background, Popup._ui_window_base.Color);
        Assert.Equal(d._color_logo, Popup._ui_logo.Color);
        Assert.Equal(d._color_text, Popup._ui_title.Color);
        Assert.Equal(d._color_text, Popup._ui_body.Color);
        Assert.Equal(d._color_raycast, Popup._ui_raycast_blocker.Color);
        Assert.All(Popup._ui_buttons_list.Take(2), v => Assert.Equal(d._color_buttons_text, v._color_text_default));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_shakes_as_it_appears_only_when_its_description_asks(bool shake)
    {
        var d = Add(false, "title", "body", 1);
        d._is_use_animation_for_appearance = shake;
        var rest = Popup._ui_window_base.Transform.LocalPosition;
        Popup.show(true, "test_window");
        bool moved = false;
        for (int i = 0; i < 20 && !moved; i++)
        {
            _app.Idle(1);
            moved = Popup._ui_window_base.Transform.LocalPosition != rest;
        }
        Assert.Equal(shake, moved);
    }

    [Fact]
    public void A_closed_window_gives_the_keyboard_back()
    {
        Add(false, "title", "body", 2);
        Popup._window_content_list.Add(new PopupWindowContent { _id_string = "notice", _color_base = new Color(0.2f, 0.4f, 0.8f, 1f), _body = "no buttons" });
        Popup.init();
        Popup.show(true, "test_window");
        Popup.show(false, "test_window");
        Assert.False(Popup.is_showing());
        // The same window again, now without buttons: an arrow key must not reach the hidden button of before.
        Popup.show(true, "notice");
        _app.Refs.EventSystem.SetSelectedGameObject(null);
        _app.Tap(Key.Down);
        Assert.False(Popup._ui_buttons_list[0].GameObject.ActiveSelf);
        Assert.NotEqual(Popup._ui_buttons_list[0]._button.GameObject, _app.Refs.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void Update_changes_the_text_of_a_known_window_and_ignores_an_unknown_one()
    {
        Add(false, "title", "body", 1);
        Popup.update("no_such_window", "other", "other");
        Popup.update("test_window", "new title", "new body");
        Popup.show(true, "test_window");
        Assert.Equal("new title", Popup._ui_title.Text);
        Assert.Equal("new body", Popup._ui_body.Text);
    }
}
