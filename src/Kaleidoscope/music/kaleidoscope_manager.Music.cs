using Engine;

namespace Kaleidoscope.Scenes;

// The scene's music glue: song choice, mute, the download question and song colours.
public sealed partial class kaleidoscope_manager
{
    void music_callback_play(int song_external_index) { }
    void ui_callback_music(int index) { }
    void ui_callback_mute() { }
    void ui_callback_allow_downloads_closed(bool is_allowed) { }
    Color image_color_function_music(int song_external_index) => Color.white;
    void mute_initialize() { }
    void check_if_need_to_ask_regarding_music_download() { }
}
