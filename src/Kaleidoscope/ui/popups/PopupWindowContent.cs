using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Kaleidoscope.UI.Popups;

/// <summary>One popup window's description: logo, texts, buttons and colours.</summary>
[Serializable]
public sealed class PopupWindowContent
{
    // Stryker disable once String : it only satisfies nullability; the window texts set the id of every window they describe
    public string _id_string = "";
    public Sprite? _logo;
    public string? _title;
    public string? _body;
    public List<PopupButtonContent> _button_content_list;
    public Color _color_base;
    public Color _color_background;
    public Color _color_text;
    public Color _color_buttons_text;
    public Color _color_logo;
    public Color _color_raycast;
    public bool _is_use_raycast_blocker;
    public bool _is_use_animation_for_appearance;

    public PopupWindowContent() => _button_content_list = new List<PopupButtonContent>();

    /// <summary>A colour counts as set when its alpha is above 0.</summary>
    public static bool IsSet(Color c) => c.A > 0f;
}

/// <summary>One popup button's description.</summary>
[Serializable]
public sealed class PopupButtonContent
{
    // Stryker disable once String : it only satisfies nullability; the window texts set the text of every button they describe
    public string _text = "";
    public Color _color_background;
    public Color _color_text;
    /// <summary>What a click does; none when nothing is bound.</summary>
    public UIEvent? _action;
    /// <summary>Name of the action in the shipped window descriptions, bound in code by the scene.</summary>
    public string? ActionName;
    public bool _is_auto_squash;
    public bool _is_close_window;
}
