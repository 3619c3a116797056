using Engine;
using Engine.UI;

namespace Kaleidoscope.UI;

/// <summary>
/// Popup windows shown by id. Only what the rating prompt needs for now: show a known window, close it,
/// and say whether it shows (its window object is active by its own flag).
/// </summary>
public sealed class UIPopupWindowControl : Component
{
    public UIImage _ui_window_base = null!;
    /// <summary>The ids of the windows this control can show.</summary>
    public List<string> _window_ids = new();

    protected override void Awake() => _ui_window_base.GameObject.SetActive(false);

    public void show(bool is_show, string window_id_string)
    {
        if (!is_show)
        {
            _ui_window_base.GameObject.SetActive(false);
            return;
        }
        if (!_window_ids.Contains(window_id_string)) return;
        _ui_window_base.GameObject.SetActive(true);
    }

    public bool is_showing() => _ui_window_base.GameObject.ActiveSelf;
}
