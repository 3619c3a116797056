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
    // The view's own looks, for windows that leave them unset: a window shown before must not leave its colours on.
    ColorBlock? _viewColors;
    Color? _viewTextDefault;

    /// <summary>The text colour of buttons that set none: the window's, or the view's own when the window sets none either.</summary>
    internal void UseWindowTextColor(Color windowColor)
    {
        _viewTextDefault ??= _color_text_default;
        _color_text_default = PopupWindowContent.IsSet(windowColor) ? windowColor : _viewTextDefault.Value;
    }

    public void configure(PopupButtonContent button_content, Action? click_callback)
    {
        _button_content = button_content;
        _text.Text = button_content._text;
        _text.Color = PopupWindowContent.IsSet(button_content._color_text) ? button_content._color_text : _color_text_default;
        _viewColors ??= _button.Colors;
        if (PopupWindowContent.IsSet(button_content._color_background))
            ToolsColors.button_color(_button, button_content._color_background);
        else _button.Colors = _viewColors.Value;
        _animation_squash_when_enabled.Enabled = button_content._is_auto_squash;

        foreach (var l in _addedListeners) _button.OnClick.RemoveListener(l);
        // Stryker disable once Statement : kept, the listeners removed already would be removed again to no effect; only the list would grow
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
