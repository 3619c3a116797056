using Engine.UI;
using Kaleidoscope.UI.Popups;

namespace Kaleidoscope.Tests.Interface;

[Collection("app")]
public sealed class PopupCloseTests : IDisposable
{
    readonly InterfaceApp _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Only_a_closing_button_closes_the_window_and_every_button_runs_its_action()
    {
        var popup = _app.Refs.Popup;
        var ran = new List<string>();
        PopupButtonContent Button(string name, bool close)
        {
            var action = new UIEvent();
            action.AddListener(() => ran.Add(name));
            return new PopupButtonContent { _text = name, _action = action, _is_close_window = close };
        }
        var window = new PopupWindowContent { _id_string = "choice", _body = "Pick one", _is_use_raycast_blocker = true };
        window._button_content_list.Add(Button("keep", false));
        window._button_content_list.Add(Button("close", true));
        popup._window_content_list.Add(window);
        popup.init();

        popup.show(true, "choice");
        var buttons = popup._ui_buttons_list;
        buttons[0]._button.Submit();
        buttons[0]._button.Submit();
        Assert.True(popup.is_showing());
        Assert.True(popup._ui_raycast_blocker.GameObject.ActiveSelf);
        Assert.Equal(new[] { "keep", "keep" }, ran);

        buttons[1]._button.Submit();
        Assert.False(popup.is_showing());
        Assert.False(popup._ui_raycast_blocker.GameObject.ActiveSelf);
        Assert.Equal(new[] { "keep", "keep", "close" }, ran);
    }

    // Descriptions with one button fewer than the views, as many, and one more: the views that fit show.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void A_window_shows_as_many_buttons_as_it_has_views_for_each_running_its_own_action(int beyondViews)
    {
        var popup = _app.Refs.Popup;
        int views = popup._ui_buttons_list.Count;
        int count = views + beyondViews;
        var ran = new List<int>();
        var window = new PopupWindowContent { _id_string = "many", _body = "b" };
        for (int i = 0; i < count; i++)
        {
            int n = i;
            var action = new UIEvent();
            action.AddListener(() => ran.Add(n));
            window._button_content_list.Add(new PopupButtonContent { _text = $"b{n}", _action = action });
        }
        popup._window_content_list.Add(window);
        popup.init();

        popup.show(true, "many");
        int shown = Math.Min(count, views);
        Assert.Equal(Enumerable.Range(0, views).Select(i => i < shown), popup._ui_buttons_list.Select(v => v.GameObject.ActiveSelf));
        for (int i = 0; i < shown; i++) popup._ui_buttons_list[i]._button.Submit();
        Assert.Equal(Enumerable.Range(0, shown), ran);
    }
}
