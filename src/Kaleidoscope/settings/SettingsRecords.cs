namespace Kaleidoscope.Settings;

// The records of the settings file, nested in the store. Field order is the order in the file.
public sealed partial class PersistentDataController
{

    public sealed class PersistentData
    {
        public uint _header;
        public uint _persistent_data_version;
        public SecureData? _secure_data;
        public SettingsData? _settings;
        public GameStateSave? _game_state_save;
        public DateTime _save_date;
        public bool _is_dirty;
        public uint _footer;

        public TimeSpan get_total_play_time()
        {
            long ms = 0;
            var saves = _game_state_save?._save;
            if (saves != null)
            {
                uint n = Math.Min(_game_state_save!._game_modes_amount, (uint)saves.Count);
                for (int i = 0; i < n; i++) ms += saves[i]?._play_time_in_milliseconds ?? 0;
            }
            return TimeSpan.FromMilliseconds(ms);
        }

        /// <summary>The record encoded as the settings file's content.</summary>
        public byte[] convert_persistent_data_to_byte_array() =>
            MessagePack.MessagePackSerializer.Serialize(this, SerializerOptions);
    }

    public sealed class SecureData
    {
        public List<SecureDataEntry>? _secure_data;
        public uint _secure_data_amount;
    }

    public sealed class SecureDataEntry
    {
        public byte[]? _key;
        public byte[]? _value;
    }

    public sealed class SettingsData
    {
        public float _music_volume;
        public bool _music_pause;
        public float _audio_effects_volume;
        public bool _audio_effects_pause;
        public NotificationWeek? _notifications;
        public uint _theme_shape_index;
        public uint _theme_color_index;
        public uint _theme_background_index;
        public int _theme_song_index;
        public bool _auto_rotate_on;
        public float _auto_rotate_value;
        public bool _auto_zoom_on;
        public float _auto_zoom_value;
        public bool _auto_move_on;
        public float _auto_move_value;
        public bool _auto_shuffle_on;
        public float _auto_shuffle_value;
        public float _capacity_value;
        public bool _allow_music_download;
        public bool _is_asked_regarding_music_download;
        public bool _rating_is_rated;
        public int _rating_later_times;
    }

    public enum DayOfWeekName
    {
        FIRST = 0, Sunday = 0, Monday = 1, Tuesday = 2, Wednesday = 3, Thursday = 4, Friday = 5, Saturday = 6, LAST = 6, AMOUNT = 7,
    }

    public sealed class NotificationWeek
    {
        public List<NotificationTime>? _notification_time_for_week;
        public uint _days_amount;
        public bool _is_enabled;
    }

    public sealed class NotificationTime
    {
        public int _hour;
        public int _minute;
        public bool _is_on;
    }

    public sealed class GameStateSave
    {
        public List<GameStateByGameModeSave>? _save;
        public uint _game_modes_amount;
    }

    public sealed class GameStateByGameModeSave
    {
        public List<LevelScore>? _level_scores;
        public int _last_played_level_id;
        public int _last_won_level_id;
        public uint _minimum_not_won_level_id;
        public uint _levels_amount;
        public uint _play_time_in_milliseconds;
    }

    public sealed class LevelScore
    {
        public LevelMetrics? _victory_with_minimum_time = new();
        public LevelMetrics? _victory_with_minimum_touches = new();
        public LevelMetrics? _total_played = new();
        public LevelMetrics? _last_game = new();
        public uint _play_attempts;
        public uint _play_victories;
    }

    public sealed class LevelMetrics
    {
        public uint _play_time_in_milliseconds;
        public uint _touches_amount;
        public uint _hints_used;
        public DateTime _date_start;
    }
}
