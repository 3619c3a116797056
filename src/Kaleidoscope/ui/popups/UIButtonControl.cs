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

    readonly List<Action> _addedListeners = new();

    public void configure(PopupButtonContent button_content, Action? click_callback)
    {
        _button_content = button_content;
        _text.Text = button_content._text;
        _text.Color = PopupWindowContent.IsSet(button_content._color_text) ? button_content._color_text : _color_text_default;
        if (PopupWindowContent.IsSet(button_content._color_background))
            ToolsColors.button_color(_button, button_content._color_background);
        _animation_squash_when_enabled.Enabled = button_content._is_auto_squash;

        foreach (var l in _addedListeners) _button.OnClick.RemoveListener(l);
        _addedListeners.Clear();
        if (button_content._action is { } action)
        {
            Action run = action.Invoke;
            _button.OnClick.AddListener(run);
            _addedListeners.Add(run);
        }
        if (click_callback != null)
        {
            _button.OnClick.AddListener(click_callback);
            _addedListeners.Add(click_callback);
        }
    }

    public void show(bool is_show) => GameObject.SetActive(is_show);

    public static void replace_button() { }
}
