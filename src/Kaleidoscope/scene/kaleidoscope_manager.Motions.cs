using System.Collections;

namespace Kaleidoscope.Scenes;

// Automatic and manual rotation, zoom and movement of the tiled view, and centring.
public sealed partial class kaleidoscope_manager
{
    internal readonly float _auto_time_limit_min = 10f;
    readonly float _auto_time_limit_max = 100f;

    IEnumerator handle_auto_rotation() { yield break; }
    IEnumerator handle_auto_zoom() { yield break; }
    IEnumerator handle_auto_move() { yield break; }

    void ui_callback_centralize() { }
    void ui_callback_auto_rotation(float value) { }
    void ui_callback_auto_zoom(float value) { }
    void ui_callback_auto_move(float value) { }
}
