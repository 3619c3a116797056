using Beads.Themes;
using Engine;
using Engine.Rendering;

namespace Kaleidoscope.UI;

// Choice lists, init and the selection marks.
public sealed partial class ui_controller
{
    public void init(ThemeShapes[] themes_shapes, ThemeMaterials[] themes_materials, Sprite? music_icon, int songs_amount, Func<int, string> song_name)
    {
    }

    public void change_selected_shape_theme(int id) { }
    public void change_selected_color_theme(int id) { }
    public void change_selected_background_theme(int id) { }
    public void change_selected_music(int id) { }
    public void mute_set(bool is_muted) { }
    public void window_allow_downloads_show() { }
}
