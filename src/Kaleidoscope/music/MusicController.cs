using Engine;

namespace Kaleidoscope.Music;

/// <summary>The music player of built-in and downloadable songs.</summary>
public sealed class MusicController : Component
{
    Action<int>? _callback_song_started;

    public void callback_song_started_set(Action<int> callback) => _callback_song_started = callback;

    public void init(bool is_first_random, int first_song_external_index, bool is_allow_downloads, bool is_player_paused)
    {
    }

    public int external_total_songs_amount => 0;

    public string external_songs_name(int external_index) => "";
}
