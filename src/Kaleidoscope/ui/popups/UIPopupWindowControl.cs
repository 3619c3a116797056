using Engine.Core;
using Engine.UI;
using Kaleidoscope.Shared;

namespace Kaleidoscope.UI.Popups;

/// <summary>Shows one of its window descriptions by id: logo, title, body and a row of buttons.</summary>
public sealed class UIPopupWindowControl : Component
{
    public UIImage _ui_raycast_blocker = null!;
    public UIImage _ui_window_base = null!;
    public UIImage _ui_logo = null!;
    public UIText _ui_title = null!;
    public UIText _ui_body = null!;
    public List<UIButtonControl> _ui_buttons_list = new();
    public GameObject _top = null!;
    public GameObject _middle = null!;
    public GameObject _bottom = null!;
    public UIImage _separate_top_middle = null!;
    public UIImage _separate_middle_bottom = null!;
    public List<PopupWindowContent> _window_content_list = new();
    readonly Dictionary<string, PopupWindowContent> _map_window_id_to_window_content = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        init();
        _ui_window_base.GameObject.SetActive(false);
        _ui_raycast_blocker.GameObject.SetActive(false);
    }

    internal void init()
    {
        foreach (var d in _window_content_list) _map_window_id_to_window_content[d._id_string] = d;
    }

    /// <summary>Binds the named actions of the shipped descriptions to the scene's handlers.</summary>
    public void BindActions(IReadOnlyDictionary<string, Action> actions)
    {
        foreach (var d in _window_content_list)
            foreach (var b in d._button_content_list)
                if (b.ActionName != null && actions.TryGetValue(b.ActionName, out var a))
                {
                    // Stryker disable once Assignment : the scene binds its actions once, as it is built
                    b._action ??= new UIEvent();
                    b._action.AddListener(a);
                }
    }

    public bool is_showing() => _ui_window_base.GameObject.ActiveSelf;

    public void update(string window_id_string, string title, string description)
    {
        if (!_map_window_id_to_window_content.TryGetValue(window_id_string, out var d)) return;
        d._title = title;
        d._body = description;
    }

    public void show(bool is_show, string window_id_string)
    {
        if (!is_show)
        {
            _ui_window_base.GameObject.SetActive(false);
            _ui_raycast_blocker.GameObject.SetActive(false);
            // Stryker disable once Statement : the event system hands the focus back only to a shown button of a shown window
            UIEventSystem.For(Game)?.ClearWindowFocus(_ui_window_base.GameObject);
            return;
        }
        if (!_map_window_id_to_window_content.TryGetValue(window_id_string, out var d)) return;

        if (d._logo != null) _ui_logo.Sprite = d._logo;
        _ui_logo.GameObject.SetActive(d._logo != null);
        bool has_title = !string.IsNullOrEmpty(d._title);
        if (has_title) _ui_title.Text = d._title!;
        _ui_title.GameObject.SetActive(has_title);
        bool top = d._logo != null || has_title;
        _top.SetActive(top);

        bool has_body = !string.IsNullOrEmpty(d._body);
        if (has_body) _ui_body.Text = d._body!;
        _ui_body.GameObject.SetActive(has_body);
        _middle.SetActive(has_body);

        int count = d._button_content_list.Count;
        for (int i = 0; i < count; i++)
        {
            // A description with more buttons than views shows the ones that fit.
            if (i >= _ui_buttons_list.Count) break;
            var v = _ui_buttons_list[i];
            v.UseWindowTextColor(d._color_buttons_text);
            v.configure(d._button_content_list[i], () => ui_button_click_callback(v));
            v.show(true);
        }
        for (int i = count; i < _ui_buttons_list.Count; i++) _ui_buttons_list[i].show(false);

        bool bottom = count > 0;
        _bottom.SetActive(bottom);
        _separate_top_middle.GameObject.SetActive(top && (has_body || bottom));
        _separate_middle_bottom.GameObject.SetActive(has_body && bottom);
        _ui_raycast_blocker.GameObject.SetActive(d._is_use_raycast_blocker);

        var dimmed = ToolsColors.multiply_saturation(d._color_base, 0.5f);
        _ui_window_base.Color = PopupWindowContent.IsSet(d._color_background)
            ? d._color_background
            : ToolsColors.multiply_factor(d._color_base, 1f, 0.7f, 0.7f, 0.75f);
        _ui_logo.Color = PopupWindowContent.IsSet(d._color_logo) ? d._color_logo : dimmed;
        var text = PopupWindowContent.IsSet(d._color_text) ? d._color_text : dimmed;
        _ui_title.Color = text;
        _ui_body.Color = text;
        _ui_raycast_blocker.Color = PopupWindowContent.IsSet(d._color_raycast) ? d._color_raycast : new Color(0f, 0f, 0f, 0.7f);

        _ui_window_base.GameObject.SetActive(true);
        // The window takes the keyboard focus like the interface's other windows.
        // Stryker disable once Equality : the built window always has its button views
        if (count > 0 && _ui_buttons_list.Count > 0)
        {
            var first = _ui_buttons_list[0]._button;
            first.Select();
            UIEventSystem.For(Game)?.SetWindowFocus(_ui_window_base.GameObject, first.GameObject);
        }
        if (d._is_use_animation_for_appearance)
            UIEffects.window_shake(_ui_window_base.Transform, UIEffects._window_shake_duration, UIEffects._window_shake_strength,
                UIEffects._window_shake_vibrato, UIEffects._window_shake_randomness, UIEffects._window_shake_snapping);
    }

    void ui_button_click_callback(UIButtonControl button_control)
    {
        // Stryker disable once String : hiding takes no window id
        if (button_control._button_content is { _is_close_window: true }) show(false, "");
    }
}
