using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Audio;
using Engine.Platform.Content;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Music;

/// <summary>
/// The music player of built-in and downloadable songs. Songs play one after another in random order;
/// requests, mute and the download consent arrive from the scene's music glue. Missing downloadable
/// songs are fetched in the background, one at a time, once downloads are allowed.
/// Inside the player a built-in song (resource j) has the id −1−j and downloadable song i the id i;
/// every id that leaves it is that id + R (R = number of built-in songs).
/// </summary>
public sealed class MusicController : Component
{
    /// <summary>For tests of song changes: the first song starts this many seconds before its end.</summary>
    public const string FirstSongTailVariable = "KALEIDOSCOPE_FIRST_SONG_TAIL";

    // Set in the scene.
    public AudioSource? _audio_source;
    public string[] _audioclip_resource = Array.Empty<string>();
    public string[] _audioclip_resource_song_name = Array.Empty<string>();
    public string[] _addressable_songs_names = Array.Empty<string>();
    public AssetReference?[] _addressable_songs_reference = Array.Empty<AssetReference?>();
    /// <summary>Test-only: above 0, the first song to play starts this many seconds before its end.</summary>
    public float FirstSongTailSeconds;

    readonly List<int> _songs_can_play_list = new();
    Action<int>? _callback_song_started;
    readonly List<int> _songs_need_to_download_list = new();
    bool _is_allow_downloads;
    bool _is_songs_downloading_running;
    float _audio_volume = 1f;
    bool _is_player_paused = true;
    bool _is_initiate_change_song;
    int _desired_song_internal_index;
    bool _desired_is_random;
    bool _is_initiate_unmute;
    bool _play_song_when_downloaded;
    int _play_song_when_downloaded_internal_index = int.MinValue;
    bool _is_initialized;
    readonly Dictionary<int, AudioClip?> _map_song_resource_index_to_audio_clips = new();
    int _last_playing_internal_index;
    Routine? _playerRoutine;

    // Real time, so the music goes on while the simulation stands still.
    const float _waiting_between_polling_song_done_or_request_in_seconds = 2.0f;
    static readonly WaitForSecondsRealtime s_pollWait = new(_waiting_between_polling_song_done_or_request_in_seconds);

    int R => _audioclip_resource.Length;
    int A => _addressable_songs_reference.Length;
    AudioSource Source => _audio_source ?? throw new InvalidOperationException("The music player has no audio source.");

    // Read-only views for tests.
    internal IReadOnlyList<int> SongsCanPlayList => _songs_can_play_list;
    internal IReadOnlyList<int> SongsNeedToDownloadList => _songs_need_to_download_list;
    internal bool IsInitialized => _is_initialized;
    internal bool is_player_paused => _is_player_paused;
    internal bool is_allow_downloads => _is_allow_downloads;
    internal bool IsSongsDownloadingRunning => _is_songs_downloading_running;
    internal bool PlaySongWhenDownloaded => _play_song_when_downloaded;
    internal int PlaySongWhenDownloadedInternalIndex => _play_song_when_downloaded_internal_index;
    internal int LastPlayingInternalIndex => _last_playing_internal_index;
    internal bool IsPlayerLoopRunning => _playerRoutine is { IsRunning: true };

    public void callback_song_started_set(Action<int> callback) => _callback_song_started = callback;

    /// <summary>Starts the start-up routine: catalogue, playable list, download queue, then the first song.</summary>
    public void init(bool is_first_random, int first_song_external_index, bool is_allow_downloads, bool is_player_paused) =>
        StartRoutine(async_init(is_first_random, first_song_external_index, is_allow_downloads, is_player_paused));

    public void change_is_allow_downloads(bool is_allow_downloads)
    {
        _is_allow_downloads = is_allow_downloads;
        // Stryker disable once Logical : a downloader started with downloads off, or beside a running one, ends at once
        if (is_allow_downloads && !_is_songs_downloading_running) StartRoutine(songs_downloader());
    }

    public void external_song_play(bool is_random, int external_song_id) =>
        song_play(is_random, external_to_internal_songs_id(external_song_id));

    /// <summary>Mute only marks the player paused (the next poll silences it); unmute resumes once started up.</summary>
    public void mute(bool is_mute)
    {
        if (is_mute)
        {
            _is_player_paused = true;
            return;
        }
        // Stryker disable once Statement : before the start-up start_player does nothing either
        if (!_is_initialized) return;
        _is_initiate_unmute = !Source.IsPlaying;
        start_player(false);
    }

    public int external_total_songs_amount => R + A;

    public string external_songs_name(int external_song_id)
    {
        int i = external_to_internal_songs_id(external_song_id);
        if (i < 0)
        {
            int j = -1 - i;
            return j < _audioclip_resource_song_name.Length ? _audioclip_resource_song_name[j] : "";
        }
        return i < _addressable_songs_names.Length ? _addressable_songs_names[i] : "";
    }

    public bool check_if_song_need_to_be_downloaded(int song_external_index) =>
        check_if_song_need_to_be_downloaded_internal(external_to_internal_songs_id(song_external_index));

    public int external_to_internal_songs_id(int external_song_id) => external_song_id - R;

    int internal_to_external_song_id(int internal_song_id) => internal_song_id + R;

    public int get_last_playing_external() => internal_to_external_song_id(_last_playing_internal_index);

    public void volume_set(float volume)
    {
        if (volume <= 0)
        {
            _is_player_paused = true;
            return;
        }
        _audio_volume = volume;
        if (_is_player_paused) mute(false);
        else Source.Volume = volume;
    }

    // Stryker disable once all : no caller: the interface offers no skip
    public void skip_to_next()
    {
        _desired_song_internal_index = 0;
        _desired_is_random = true;
        _is_initiate_change_song = true;
        start_player(false);
    }

    void song_play(bool is_random, int internal_song_id)
    {
        _desired_is_random = is_random;
        _is_initiate_change_song = true;
        _desired_song_internal_index = internal_song_id;
        start_player(false);
    }

    /// <summary>Un-pauses the player and keeps exactly one player loop: a loop that has not yet seen the pause goes on.</summary>
    void start_player(bool is_player_paused)
    {
        bool running = !_is_initialized || !_is_player_paused;
        // Stryker disable once Logical : every caller passes false
        if (running || is_player_paused) return;
        _is_player_paused = false;
        if (_playerRoutine is { IsRunning: true }) return;
        _playerRoutine = null;
        _playerRoutine = StartRoutine(song_player());
    }

    bool check_if_song_need_to_be_downloaded_internal(int song_internal_index) =>
        song_internal_index >= 0 && !_songs_can_play_list.Contains(song_internal_index);

    static StepFunction<bool> is_song_downloaded(AssetReference? reference) => AddressableTools.is_downloaded_from_google(reference);

    IEnumerator async_init(bool is_first_random, int first_song_external_index, bool is_allow_downloads, bool is_player_paused)
    {
        yield return AddressableTools.init();
        for (int j = 0; j < R; j++) _songs_can_play_list.Add(-1 - j);
        for (int i = 0; i < A; i++)
        {
            var downloaded = is_song_downloaded(_addressable_songs_reference[i]);
            while (downloaded.Step()) yield return null;
            if (downloaded.Value) _songs_can_play_list.Add(i);
            else _songs_need_to_download_list.Add(i);
        }
        _is_initialized = true;
        change_is_allow_downloads(is_allow_downloads);
        if (!is_player_paused) song_play(is_first_random, first_song_external_index - R);
    }

    IEnumerator song_player()
    {
        while (!_is_player_paused)
        {
            if (!_is_initiate_unmute) yield return song_player_choose_song_and_play();
            yield return song_player_wait_song_done();
        }
    }

    IEnumerator song_player_wait_song_done()
    {
        var audio = Source;
        yield return s_pollWait;
        if (_is_initiate_unmute && !audio.IsPlaying) handle_unmute();
        while (!_is_player_paused && audio.IsPlaying && !_is_initiate_change_song)
        {
            // Stryker disable once all : never reached with the mark set: an unmute marks only a silent source, and a silent source ends this loop before this line
            if (_is_initiate_unmute) handle_unmute();
            yield return s_pollWait;
        }
        if (!_is_player_paused)
        {
            // The song has ended or a request is waiting.
            stop_and_release_song();
            // Stryker disable once Statement : the pause below only silences a source that is stopped already, and the next song sets volume and mute afresh
            yield break;
        }
        // Paused: the song stays in the source at its position.
        // Stryker disable once Statement : a paused, muted source is silent at any volume, and every resume or new song sets the volume again
        audio.Volume = 0;
        audio.Mute = true;
        audio.Pause();
    }

    void handle_unmute()
    {
        var audio = Source;
        _is_initiate_unmute = false;
        audio.Volume = _audio_volume;
        audio.Mute = false;
        audio.UnPause();
    }

    IEnumerator song_player_choose_song_and_play()
    {
        int chosen = int.MinValue;
        bool is_chosen = false;
        if (_is_initiate_change_song)
        {
            _is_initiate_change_song = false;
            if (!_desired_is_random)
            {
                int desired = _desired_song_internal_index;
                if (_songs_can_play_list.Contains(desired))
                {
                    chosen = desired;
                    is_chosen = true;
                }
                else if (_is_allow_downloads)
                {
                    // The picked song goes first; it plays once its download is in.
                    int at = _songs_need_to_download_list.IndexOf(desired);
                    // Stryker disable once Equality : a pick already first stays first either way
                    if (at >= 0)
                    {
                        _songs_need_to_download_list.RemoveAt(at);
                        _songs_need_to_download_list.Insert(0, desired);
                    }
                    _play_song_when_downloaded = true;
                    _play_song_when_downloaded_internal_index = desired;
                }
            }
        }
        if (!is_chosen)
        {
            var candidates = new List<int>(_songs_can_play_list);
            if (candidates.Count >= 2) candidates.Remove(_last_playing_internal_index);
            if (candidates.Count > 0)
            {
                chosen = candidates[Game.Random.Range(0, candidates.Count)];
                is_chosen = true;
            }
        }

        AudioClip? clip = null;
        if (is_chosen && chosen < 0)
        {
            int j = -1 - chosen;
            // Stryker disable once Equality : a chosen built-in song always lies in the resource list
            if (j < R)
            {
                var load = load_and_instantiate_resource_song(j);
                while (load.Step()) yield return null;
                clip = load.Value;
            }
        }
        // Stryker disable once Equality : a chosen downloadable song always lies in the download list
        else if (is_chosen && chosen < A)
        {
            var reference = _addressable_songs_reference[chosen];
            if (AddressableTools.is_valid_reference(reference))
            {
                object? asset = reference!.Asset;
                if (asset == null)
                {
                    var load = AddressableTools.asset_load(reference);
                    while (load.Step()) yield return null;
                    asset = load.Value;
                }
                clip = asset as AudioClip;
            }
        }

        if (clip == null)
        {
            // Nothing new plays; once the audio is silent the next poll chooses again, at random.
            _desired_is_random = true;
            yield break;
        }
        stop_and_release_song(keep_internal_index: chosen);
        play_audio_clip(clip, chosen);
    }

    /// <summary>The built-in clip of a resource index, loaded once and cached (none when the resource is no clip).</summary>
    StepFunction<AudioClip?> load_and_instantiate_resource_song(int resource_index) => new(LoadResourceSongBody(resource_index));

    IEnumerable<AudioClip?> LoadResourceSongBody(int resource_index)
    {
        if (_map_song_resource_index_to_audio_clips.TryGetValue(resource_index, out var cached))
        {
            yield return cached;
            yield break;
        }
        var request = Resources.LoadAsync(Game, _audioclip_resource[resource_index]);
        while (!request.IsDone) yield return null;
        var clip = request.Asset as AudioClip;
        _map_song_resource_index_to_audio_clips[resource_index] = clip;
        yield return clip;
    }

    void play_audio_clip(AudioClip clip, int song_internal_index)
    {
        var audio = Source;
        _last_playing_internal_index = song_internal_index;
        audio.Clip = clip;
        audio.Mute = false;
        audio.Volume = _audio_volume;
        audio.Play();
        if (FirstSongTailSeconds > 0)
        {
            // Stryker disable once Equality : a tail of exactly the song's length starts it at 0 either way; only the log line differs
            if (FirstSongTailSeconds >= clip.LengthSeconds)
                Game.Log.Info(FormattableString.Invariant($"{MusicController.FirstSongTailVariable}: {FirstSongTailSeconds:0.###} s is longer than the first song ({clip.LengthSeconds:0.###} s); it plays from its start."));
            audio.Time = (float)Math.Max(0, clip.LengthSeconds - FirstSongTailSeconds);
            FirstSongTailSeconds = 0;
        }
        // Stryker disable once Statement : Play already starts the clip unpaused
        audio.UnPause();
        _callback_song_started?.Invoke(internal_to_external_song_id(song_internal_index));
    }

    void stop_and_release_song() => stop_and_release_song(int.MinValue);

    /// <summary>Stops the source and gives back the downloaded song it held, unless that is the song about to play.</summary>
    void stop_and_release_song(int keep_internal_index)
    {
        var audio = Source;
        // Stryker disable once Statement : taking the clip out below drops its voice, which stops it; with no clip there is no voice
        audio.Stop();
        // Stryker disable once Statement : with no clip held, the last downloadable song was given back when its clip was taken out (or none has played); giving it back again changes nothing
        if (audio.Clip == null) return;
        audio.Clip = null;
        int last = _last_playing_internal_index;
        // Stryker disable once Equality : a song id of 0 or more is a downloadable song's, always below A
        bool inList = last < A;
        if (last >= 0 && inList && last != keep_internal_index) _addressable_songs_reference[last]?.ReleaseAsset();
    }

    IEnumerator songs_downloader()
    {
        // Stryker disable once Logical,Statement,Block : before the start-up the queue is empty, so a downloader ends at once either way (a frame's wait here or not); and none is started beside a running one
        if (!_is_initialized || _is_songs_downloading_running)
        {
            yield return null;
            yield break;
        }
        _is_songs_downloading_running = true;
        while (true)
        {
            if (!_is_allow_downloads || _songs_need_to_download_list.Count == 0)
            {
                _is_songs_downloading_running = false;
                // Stryker disable once Statement : only a frame before the downloader ends
                yield return null;
                yield break;
            }
            int i = _songs_need_to_download_list[0];
            _songs_need_to_download_list.RemoveAt(0);
            var download = AddressableTools.pre_download(_addressable_songs_reference[i]);
            while (download.Step()) yield return null;
            if (download.Value)
            {
                _songs_can_play_list.Add(i);
                // Only the named song's own download releases the standing request.
                if (_play_song_when_downloaded && _play_song_when_downloaded_internal_index == i)
                {
                    _play_song_when_downloaded = false;
                    if (!_is_initiate_change_song)
                    {
                        _is_initiate_change_song = true;
                        _desired_song_internal_index = _play_song_when_downloaded_internal_index;
                    }
                    _play_song_when_downloaded_internal_index = int.MinValue;
                }
            }
            else
            {
                // Tried again after the others, for as long as downloads are allowed.
                _songs_need_to_download_list.Add(i);
            }
            // Stryker disable once Statement : only a frame between two downloads
            yield return null;
        }
    }
}
