using Engine.Core;

namespace Kaleidoscope.Settings;

/// <summary>
/// The settings store: one live record for the whole run, read and written only through the getters
/// and setters below. A setter that changes a value marks the record unsaved; the change reaches the
/// file with the next save request. Loading and saving live in PersistentDataController.Storage.cs.
/// </summary>
public sealed partial class PersistentDataController : Component
{
    public const uint _persistent_data_current_version = 45058;
    public const uint _magic_header = 0x1AC7ECF0;
    public const uint _magic_footer = 0xA8026836;

    static readonly NotificationWeek _default_notification_week = new()
    {
        _notification_time_for_week = new List<NotificationTime>
        {
            new() { _hour = 15, _minute = 15, _is_on = true },
            new() { _hour = 19, _minute = 15, _is_on = true },
            new() { _hour = 18, _minute = 30, _is_on = true },
            new() { _hour = 18, _minute = 15, _is_on = true },
            new() { _hour = 18, _minute = 15, _is_on = true },
            new() { _hour = 17, _minute = 15, _is_on = true },
            new() { _hour = 15, _minute = 15, _is_on = true },
        },
        _days_amount = 7,
        _is_enabled = false,
    };
    const float _default_music_volume = 0.4f;
    const bool _default_music_pause = false;
    const float _default_audio_effects_volume = 0.55f;
    const bool _default_audio_effects_pause = false;

    public static uint _default_theme_shape_index;
    public static uint _default_theme_color_index;
    public static uint _default_theme_background_index;
    public static int _default_theme_song_index;
    public static bool _default_auto_rotate_on;
    public static float _default_auto_rotate_value;
    public static bool _default_auto_zoom_on;
    public static float _default_auto_zoom_value;
    public static bool _default_auto_move_on;
    public static float _default_auto_move_value;
    public static bool _default_auto_shuffle_on;
    public static float _default_auto_shuffle_value;
    public static float _default_capacity_value;
    public static bool _default_allow_music_download;
    public static bool _default_is_asked_regarding_music_download;
    public static bool _default_rating_is_rated;
    public static int _default_rating_later_times;

    /// <summary>
    /// The settings, one row per field of <see cref="SettingsData"/> in file order: where a new record's value
    /// comes from (a default the store fixes, or one the scene controller writes) and whether a load clamps it
    /// to 0..1. The codec's field table, the new record, the reset of the scene's defaults and the repair of a
    /// loaded file all follow it.
    /// </summary>
    internal static readonly SettingRow[] SettingsTable =
    {
        SettingRow.Fixed(s => ref s._music_volume, _default_music_volume).Level(),
        SettingRow.Fixed(s => ref s._music_pause, _default_music_pause),
        SettingRow.Fixed(s => ref s._audio_effects_volume, _default_audio_effects_volume).Level(),
        SettingRow.Fixed(s => ref s._audio_effects_pause, _default_audio_effects_pause),
        SettingRow.Made(s => ref s._notifications, init_notification_week),
        SettingRow.Scene(s => ref s._theme_shape_index, () => ref _default_theme_shape_index),
        SettingRow.Scene(s => ref s._theme_color_index, () => ref _default_theme_color_index),
        SettingRow.Scene(s => ref s._theme_background_index, () => ref _default_theme_background_index),
        SettingRow.Scene(s => ref s._theme_song_index, () => ref _default_theme_song_index),
        SettingRow.Scene(s => ref s._auto_rotate_on, () => ref _default_auto_rotate_on),
        SettingRow.Scene(s => ref s._auto_rotate_value, () => ref _default_auto_rotate_value).Level(),
        SettingRow.Scene(s => ref s._auto_zoom_on, () => ref _default_auto_zoom_on),
        SettingRow.Scene(s => ref s._auto_zoom_value, () => ref _default_auto_zoom_value).Level(),
        SettingRow.Scene(s => ref s._auto_move_on, () => ref _default_auto_move_on),
        SettingRow.Scene(s => ref s._auto_move_value, () => ref _default_auto_move_value).Level(),
        SettingRow.Scene(s => ref s._auto_shuffle_on, () => ref _default_auto_shuffle_on),
        SettingRow.Scene(s => ref s._auto_shuffle_value, () => ref _default_auto_shuffle_value).Level(),
        SettingRow.Scene(s => ref s._capacity_value, () => ref _default_capacity_value).Level(),
        SettingRow.Scene(s => ref s._allow_music_download, () => ref _default_allow_music_download),
        SettingRow.Scene(s => ref s._is_asked_regarding_music_download, () => ref _default_is_asked_regarding_music_download),
        SettingRow.Scene(s => ref s._rating_is_rated, () => ref _default_rating_is_rated),
        SettingRow.Scene(s => ref s._rating_later_times, () => ref _default_rating_later_times),
    };

    // The defaults the scene writes are kept for the process; the tests run many apps in one process, and
    // their support resets them before each.
    internal static void ResetStatics()
    {
        foreach (var row in SettingsTable) row.ResetDefault();
    }

    /// <summary>A copy of the default week, for tests that check it stays disabled.</summary>
    internal static NotificationWeek DefaultNotificationWeekForTests => _default_notification_week;

    Func<int>? _get_themes_types_amount;
    Func<int, int>? _get_theme_size_by_type;

    /// <summary>The live record; until load it is the record the scene supplied.</summary>
    public PersistentData _persistent_data = new();

    // ---- setters and getters ----

    SettingsData LiveSettings => _persistent_data._settings!;

    // Stores only a changed value. Floats compare as numbers, exactly: NaN is never the same, 0 and -0 are.
    void StoreIfChanged<T>(ref T field, T value, bool forceSave) where T : struct, IEquatable<T>
    {
        bool same = typeof(T) == typeof(float) ? (float)(object)field == (float)(object)value : field.Equals(value);
        if (same) return;
        field = value;
        make_dirty_and_save_if_force(forceSave);
    }

    public void record_music_volume(float music_volume, bool force_save) => StoreIfChanged(ref LiveSettings._music_volume, music_volume, force_save);
    public float get_music_volume() => LiveSettings._music_volume;

    public void record_music_pause(bool is_music_pause, bool force_save) => StoreIfChanged(ref LiveSettings._music_pause, is_music_pause, force_save);
    public bool get_music_pause() => LiveSettings._music_pause;

    public void record_audio_effects_volume(float audio_effects_volume, bool force_save) => StoreIfChanged(ref LiveSettings._audio_effects_volume, audio_effects_volume, force_save);
    public float get_audio_effects_volume() => LiveSettings._audio_effects_volume;

    public void record_audio_effects_pause(bool is_audio_effects_pause, bool force_save) => StoreIfChanged(ref LiveSettings._audio_effects_pause, is_audio_effects_pause, force_save);
    public bool get_audio_effects_pause() => LiveSettings._audio_effects_pause;

    /// <summary>Always stores and marks: weeks are not compared.</summary>
    public void record_notifications(NotificationWeek notifications, bool force_save)
    {
        LiveSettings._notifications = notifications;
        make_dirty_and_save_if_force(force_save);
    }
    public NotificationWeek? get_notifications() => LiveSettings._notifications;

    public void record_theme_shape_index(uint theme_shape_index, bool force_save) => StoreIfChanged(ref LiveSettings._theme_shape_index, theme_shape_index, force_save);
    public uint get_theme_shape_index() => LiveSettings._theme_shape_index;

    public void record_theme_colors_index(uint theme_colors_index, bool force_save) => StoreIfChanged(ref LiveSettings._theme_color_index, theme_colors_index, force_save);
    public uint get_theme_colors_index() => LiveSettings._theme_color_index;

    public void record_theme_background_index(uint theme_background_index, bool force_save) => StoreIfChanged(ref LiveSettings._theme_background_index, theme_background_index, force_save);
    public uint get_theme_background_index() => LiveSettings._theme_background_index;

    public void record_theme_song_index(int theme_song_index, bool force_save) => StoreIfChanged(ref LiveSettings._theme_song_index, theme_song_index, force_save);
    public int get_theme_song_index() => LiveSettings._theme_song_index;

    public void record_rotate_on(bool is_rotate_on, bool force_save) => StoreIfChanged(ref LiveSettings._auto_rotate_on, is_rotate_on, force_save);
    public bool get_rotate_on() => LiveSettings._auto_rotate_on;

    public void record_rotate_value(float rotate_value, bool force_save) => StoreIfChanged(ref LiveSettings._auto_rotate_value, rotate_value, force_save);
    public float get_rotate_value() => LiveSettings._auto_rotate_value;

    public void record_zoom_on(bool is_zoom_on, bool force_save) => StoreIfChanged(ref LiveSettings._auto_zoom_on, is_zoom_on, force_save);
    public bool get_zoom_on() => LiveSettings._auto_zoom_on;

    public void record_zoom_value(float zoom_value, bool force_save) => StoreIfChanged(ref LiveSettings._auto_zoom_value, zoom_value, force_save);
    public float get_zoom_value() => LiveSettings._auto_zoom_value;

    public void record_move_on(bool is_move_on, bool force_save) => StoreIfChanged(ref LiveSettings._auto_move_on, is_move_on, force_save);
    public bool get_move_on() => LiveSettings._auto_move_on;

    public void record_move_value(float move_value, bool force_save) => StoreIfChanged(ref LiveSettings._auto_move_value, move_value, force_save);
    public float get_move_value() => LiveSettings._auto_move_value;

    public void record_shuffle_on(bool is_shuffle_on, bool force_save) => StoreIfChanged(ref LiveSettings._auto_shuffle_on, is_shuffle_on, force_save);
    public bool get_shuffle_on() => LiveSettings._auto_shuffle_on;

    public void record_shuffle_value(float shuffle_value, bool force_save) => StoreIfChanged(ref LiveSettings._auto_shuffle_value, shuffle_value, force_save);
    public float get_shuffle_value() => LiveSettings._auto_shuffle_value;

    public void record_capacity_value(float capacity_value, bool force_save) => StoreIfChanged(ref LiveSettings._capacity_value, capacity_value, force_save);
    public float get_capacity_value() => LiveSettings._capacity_value;

    public void record_allow_music_download(bool is_allow_music_download, bool force_save) => StoreIfChanged(ref LiveSettings._allow_music_download, is_allow_music_download, force_save);
    public bool get_allow_music_download() => LiveSettings._allow_music_download;

    public void record_is_asked_regarding_music_download(bool is_asked_regarding_music_download, bool force_save) => StoreIfChanged(ref LiveSettings._is_asked_regarding_music_download, is_asked_regarding_music_download, force_save);
    public bool get_is_asked_regarding_music_download() => LiveSettings._is_asked_regarding_music_download;

    public void record_rating_is_rated(bool rating_is_rated, bool force_save) => StoreIfChanged(ref LiveSettings._rating_is_rated, rating_is_rated, force_save);
    public bool get_rating_is_rated() => LiveSettings._rating_is_rated;

    public void record_rating_later_times(int rating_later_times, bool force_save) => StoreIfChanged(ref LiveSettings._rating_later_times, rating_later_times, force_save);
    public int get_rating_later_times() => LiveSettings._rating_later_times;

    public GameStateSave? get_game_state_save() => _persistent_data._game_state_save;

    // ---- record making ----

    void make_dirty_and_save_if_force(bool force_save)
    {
        MarkDirty();
        if (force_save) save_if_dirty();
    }

    void blank_initialization()
    {
        var data = new PersistentData
        {
            _header = _magic_header,
            _persistent_data_version = _persistent_data_current_version,
            _secure_data = new SecureData { _secure_data = new List<SecureDataEntry>(), _secure_data_amount = 0 },
            _settings = NewSettings(),
            _game_state_save = init_game_state_save(),
            _save_date = default,
            _is_dirty = true,
            _footer = _magic_footer,
        };
        _persistent_data = data;
    }

    static SettingsData NewSettings()
    {
        var settings = new SettingsData();
        foreach (var row in SettingsTable) row.WriteDefault(settings);
        return settings;
    }

    static NotificationWeek init_notification_week()
    {
        var week = new NotificationWeek { _notification_time_for_week = new List<NotificationTime>() };
        foreach (var day in _default_notification_week._notification_time_for_week!)
            week._notification_time_for_week.Add(new NotificationTime { _hour = day._hour, _minute = day._minute, _is_on = day._is_on });
        week._days_amount = _default_notification_week._days_amount;
        week._is_enabled = true;
        return week;
    }

    GameStateSave init_game_state_save()
    {
        int types = _get_themes_types_amount!();
        var save = new GameStateSave { _save = new List<GameStateByGameModeSave>(types) };
        for (int t = 0; t < types; t++) save._save.Add(init_game_state_for_game_mode(t));
        save._game_modes_amount = (uint)types;
        return save;
    }

    GameStateByGameModeSave init_game_state_for_game_mode(int game_mode)
    {
        int n = _get_theme_size_by_type!(game_mode);
        var mode = new GameStateByGameModeSave { _level_scores = new List<LevelScore>(n) };
        for (int i = 0; i < n; i++) mode._level_scores.Add(new LevelScore());
        mode._last_played_level_id = -1;
        mode._last_won_level_id = -1;
        mode._minimum_not_won_level_id = 0;
        mode._levels_amount = (uint)n;
        mode._play_time_in_milliseconds = 0;
        return mode;
    }
}
