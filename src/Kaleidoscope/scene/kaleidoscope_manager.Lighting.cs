using System.Collections;

namespace Kaleidoscope.Scenes;

// Background colour and the breathing spotlight.
public sealed partial class kaleidoscope_manager
{
    void set_background() { }
    void change_background(int index) { }
    void ui_callback_background(int index) { }
    void prepare_scene_for_beads_color_change(int material_group) { }
    IEnumerator handle_light_angle() { yield break; }
}
