namespace Kaleidoscope.Scenes;

// Theme switching: the queue of switches and their application.
public sealed partial class kaleidoscope_manager
{
    void theme_switch(int shape_index, int material_index) { }
    void ui_callback_shapes(int index) { }
    void ui_callback_color(int index) { }
}
