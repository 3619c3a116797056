using Engine.Core;
using Engine.UI;
using Kaleidoscope.Shared;

namespace Kaleidoscope.UI.Popups;

/// <summary>One button view of a popup window.</summary>
public sealed class UIButtonControl : Component
{
    public UIButton _button = null!;
    public UIText _text = null!;
    public AnimationSquashWhenEnabled _animation_squash_when_enabled = null!;
    public PopupButtonContent? _button_content;
    public Color _color_text_default = Color.White;

    readonly List<Action> _added_listeners = new();

    public void configure(PopupButtonContent button_content, Action? click_callback)
    {
        _button_content = button_content;
        _text.Text = button_content._text;
        _text.Color = PopupWindowContent.is_set(button_content._color_text) ? button_content._color_text : _color_text_default;
        if (PopupWindowContent.is_set(button_content._color_background))
            ToolsColors.button_color(_button, button_content._color_background);
        _animation_squash_when_enabled.Enabled = button_content._is_auto_squash;

        foreach (var l in _added_listeners) _button.OnClick.RemoveListener(l);
        _added_listeners.Clear();
        if (button_content._action is { } action)
        {
            Action run = action.Invoke;
            _button.OnClick.AddListener(run);
            _added_listeners.Add(run);
        }
        if (click_callback != null)
        {
            _button.OnClick.AddListener(click_callback);
            _added_listeners.Add(click_callback);
        }
    }

    public void show(bool is_show) => GameObject.SetActive(is_show);

    public static void replace_button() { }
}
