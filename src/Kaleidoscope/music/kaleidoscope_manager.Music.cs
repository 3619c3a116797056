using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Routines;

namespace Kaleidoscope.Scenes;

// The scene's music glue: song choice, mute, the download question and song colours.
// The only place where the music settings are read or written.
public sealed partial class kaleidoscope_manager
{
    // Stryker disable once Boolean : set from the saved pause flag at start, before anything reads it
    bool _mute_state_is_muted = false;
    int _current_music = 0;
    int _ask_regarding_music_download_delayed_in_seconds = 120;
    int song_index_desired_before_asking_if_allowed_to_download = 0;
    bool is_there_a_song_index_desired_before_asking_if_allowed_to_download = false;

    const string MuteLabelMuted = "Muted";
    const string MuteLabelPlaying = "Playing";

    // Read-only views for tests.
    internal bool MuteStateIsMuted => _mute_state_is_muted;
    internal int CurrentMusic => _current_music;
    internal int songs_amount => _songs_amount;
    internal bool IsSongRemembered => is_there_a_song_index_desired_before_asking_if_allowed_to_download;
    internal int RememberedSong => song_index_desired_before_asking_if_allowed_to_download;
    /// <summary>The label the mute display was last given.</summary>
    internal string? MuteLabel { get; private set; }

    /// <summary>The player's song-started callback.</summary>
    public void music_callback_play(int song_external_index)
    {
        _current_music = song_external_index;
        _ui_controller.change_selected_music(song_external_index);
        if (_mute_state_is_muted)
        {
            // Shown as playing again; the saved pause flag and the player stay as they are.
            _mute_state_is_muted = false;
            ShowMuteState(false);
        }
        _persistent_data_controller.record_theme_song_index(song_external_index, _persistent_data_is_force_save);
    }

    /// <summary>A song pick from the interface's list.</summary>
    internal void ui_callback_music(int index)
    {
        if (!_music_controller.check_if_song_need_to_be_downloaded(index) || _persistent_data_controller.get_allow_music_download())
        {
            _music_controller.external_song_play(false, index);
            return;
        }
        song_index_desired_before_asking_if_allowed_to_download = index;
        is_there_a_song_index_desired_before_asking_if_allowed_to_download = true;
        ask_regarding_music_download();
    }

    public void ui_callback_mute() => mute_set(!_mute_state_is_muted);

    // Stryker disable once all : no caller, as designed
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    void mute_toggle() => mute_set(!_mute_state_is_muted);

    /// <summary>The consent window's answer.</summary>
    internal void ui_callback_allow_downloads_closed(bool is_allowed)
    {
        _music_controller.change_is_allow_downloads(is_allowed);
        _persistent_data_controller.record_allow_music_download(is_allowed, _persistent_data_is_force_save);
        // After a no the player cannot fetch the song and plays a random one instead.
        if (is_there_a_song_index_desired_before_asking_if_allowed_to_download)
            _music_controller.external_song_play(false, song_index_desired_before_asking_if_allowed_to_download);
    }

    /// <summary>Hue spread evenly over the songs, starting at red for id 0.</summary>
    Color image_color_function_music(int song_external_index) =>
        ColorHsv.HSVToRGB(song_external_index / (float)_songs_amount, 1f, 1f);

    void mute_set(bool is_mute)
    {
        _mute_state_is_muted = is_mute;
        ShowMuteState(is_mute);
        _persistent_data_controller.record_music_pause(is_mute, _persistent_data_is_force_save);
        _music_controller.mute(is_mute);
    }

    void ShowMuteState(bool is_mute)
    {
        MuteLabel = is_mute ? MuteLabelMuted : MuteLabelPlaying;
        _ui_controller.mute_set(is_mute, MuteLabel);
    }

    void mute_initialize() => mute_set(_persistent_data_controller.get_music_pause());

    void ask_regarding_music_download()
    {
        if (_persistent_data_controller.get_allow_music_download()) return;
        // Recorded when the window really opens (AllowDownloadsWindowOpened): it waits while the rating
        // prompt shows, and a run that ends in the wait has not asked.
        _ui_controller.window_allow_downloads_show(true);
    }

    void AllowDownloadsWindowOpened() =>
        _persistent_data_controller.record_is_asked_regarding_music_download(true, _persistent_data_is_force_save);

    void check_if_need_to_ask_regarding_music_download()
    {
        if (!_persistent_data_controller.get_is_asked_regarding_music_download())
            StartRoutine(ask_regarding_music_download_delayed());
    }

    IEnumerator ask_regarding_music_download_delayed()
    {
        yield return new WaitForSecondsRealtime(_ask_regarding_music_download_delayed_in_seconds);
        if (_persistent_data_controller.get_is_asked_regarding_music_download()) yield break;
        // The timed question carries no remembered song.
        is_there_a_song_index_desired_before_asking_if_allowed_to_download = false;
        ask_regarding_music_download();
    }
}
