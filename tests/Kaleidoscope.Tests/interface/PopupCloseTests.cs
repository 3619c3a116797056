using Engine.UI;
using Kaleidoscope.UI;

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
}
