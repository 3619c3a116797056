using CommunityToolkit.Mvvm.Messaging;
using Engine.Core;
using Engine.Services;

namespace Kaleidoscope.Settings;

// Loading, validation and the background save of the settings file.
public sealed partial class PersistentDataController
{
    const string log_prefix = "PersistentDataController, ";
    const string log_verify = log_prefix + "verify_and_load_if_longer_play_time, ";

    string? _persistent_data_path;
    bool _is_saving = false;

    // Counts every change the setters make; a save clears the mark only if none came after its snapshot.
    long _change_counter;
    save_job? _current_job;
    int _files_written;

    /// <summary>One background save: the snapshot taken on the main thread and what the worker made of it.</summary>
    sealed class save_job
    {
        public required PersistentData record;
        public required long change_counter;
        public required DateTime save_date;
        public required byte[] bytes;
        public required TimeSpan total_play_time;
        public required string? path;
        public required Action<string, byte[]> write;
        public volatile bool succeeded;
        public bool completed;
        public readonly ManualResetEventSlim finished = new(false);
    }

    public void init(Func<int> get_themes_types_amount, Func<int, int> get_theme_size_by_type)
    {
        _get_themes_types_amount = get_themes_types_amount;
        _get_theme_size_by_type = get_theme_size_by_type;
        var bus = WeakReferenceMessenger.Default;
        if (!bus.IsRegistered<EventPersistantDataSaveIfDirty>(this))
            bus.Register<PersistentDataController, EventPersistantDataSaveIfDirty>(this, static (store, _) => store.save_if_dirty());
        if (!bus.IsRegistered<EventPersistantDataLoad>(this))
            bus.Register<PersistentDataController, EventPersistantDataLoad>(this, static (_, _) => { });
    }

    public void load(string persistent_data_path)
    {
        _persistent_data_path = persistent_data_path;
        remove_stale_temporary(persistent_data_path);
        FileStream? file = null;
        try
        {
            // A missing, unreadable or non-regular file (a pipe would block the open) counts as no file.
            file = SettingsFileWriter.open_for_reading(persistent_data_path);
            if (file == null)
            {
                blank_initialization();
                save_if_dirty();
                return;
            }
            log.Info(log_prefix + "load, _persistent_data_path: " + persistent_data_path + ".");
            bool usable = verify_and_load_if_longer_play_time(file);
            file.Dispose();
            file = null;
            if (!usable) set_aside(persistent_data_path);
        }
        catch (Exception)
        {
            bool opened = file != null;
            file?.Dispose();
            blank_initialization();
            if (opened) set_aside(persistent_data_path);
        }
        save_if_dirty();
    }

    /// <summary>Where a settings file that opened but could not be used is kept: one, the newest. Nothing reads it back.</summary>
    public static string set_aside_path(string persistent_data_path) => persistent_data_path + ".bad";

    // A file that could not be used is kept aside rather than overwritten by the defaults; should that
    // fail, this run does not save over it.
    bool _saves_held;

    /// <summary>
    /// Moves the unusable file to its set-aside name before any save replaces it. A rename: it takes the
    /// file itself (a link as a link) and replaces whatever is at the set-aside name, never writing through it.
    /// </summary>
    void set_aside(string persistent_data_path)
    {
        var aside = set_aside_path(persistent_data_path);
        try
        {
            if (FileKinds.Of(aside) == FileKind.Directory) throw new IOException($"{aside} is a folder");
            File.Move(persistent_data_path, aside, overwrite: true);
            log.Error(log_prefix + "load, the settings file could not be used; it was kept as " + aside + " and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saves_held = true;
            log.Error(log_prefix + "load, the settings file could not be used nor kept aside (" + without_full_stop(e.Message) + "); it is left as it is and this run's settings are not saved.");
        }
    }

    /// <summary>A save killed midway leaves its new file beside the settings; nothing else ever reads it.</summary>
    void remove_stale_temporary(string persistent_data_path)
    {
        try
        {
            foreach (var temporary in SettingsFileWriter.stale_temporaries(persistent_data_path).ToList())
            {
                File.Delete(temporary);
                log.Info(log_prefix + "load, removed the unfinished save " + temporary + ".");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error(log_prefix + "load, could not remove the unfinished save: " + without_full_stop(e.Message) + ".");
        }
    }

    /// <summary>A message as the end of a log line that adds its own full stop.</summary>
    static string without_full_stop(string message) => message.TrimEnd().TrimEnd('.');

    /// <summary>Loads the stream's record by the loading rules above; false when the stream held no usable record.</summary>
    bool verify_and_load_if_longer_play_time(Stream persistent_data_stream)
    {
        PersistentData? loaded = null;
        bool valid = false;
        try
        {
            var candidate = decode_persistent_data(read_bounded(persistent_data_stream))
                ?? throw new InvalidDataException("The settings file holds no record.");
            if (candidate._header == _magic_header
                && candidate._footer == _magic_footer
                && candidate._persistent_data_version == _persistent_data_current_version)
            {
                adapt_loaded(candidate);
                loaded = candidate;
                valid = true;
            }
        }
        catch (Exception e)
        {
            log.Error(log_verify + "exception: " + e.Message);
        }

        if (_persistent_data._persistent_data_version == _persistent_data_current_version)
        {
            if (!valid)
            {
                log.Info(log_verify + "keep current because loaded blank.");
            }
            else if (loaded!.get_total_play_time() > _persistent_data.get_total_play_time())
            {
                log.Info(log_verify + "use loaded with longer play time.");
                loaded._is_dirty = true;
                _persistent_data = loaded;
            }
            else
            {
                log.Info(log_verify + "use current with longer play time.");
            }
        }
        else if (!valid)
        {
            log.Info(log_verify + "blank_initialization.");
            blank_initialization();
        }
        else
        {
            log.Info(log_verify + "load_persistent_data assigned.");
            _persistent_data = loaded!;
        }
        return valid;
    }

    /// <summary>
    /// Fits a loaded record's per-theme section to the current theme counts and repairs a short
    /// notification week; marks the record only when the per-theme section changed.
    /// </summary>
    void adapt_loaded(PersistentData data)
    {
        var settings = data._settings ?? throw new InvalidDataException("The settings file has no settings section.");
        var week = settings._notifications ?? throw new InvalidDataException("The settings file has no notification week.");
        var state = data._game_state_save ?? throw new InvalidDataException("The settings file has no game-state section.");

        int types = _get_themes_types_amount!();
        bool adapted = false;

        if (state._game_modes_amount < types)
        {
            var grown = new GameStateSave { _save = new List<GameStateByGameModeSave>(types), _game_modes_amount = (uint)types };
            int kept = (int)state._game_modes_amount;
            for (int t = 0; t < kept; t++) grown._save.Add(stored_entry(state, t));
            for (int t = kept; t < types; t++) grown._save.Add(init_game_state_for_game_mode(t));
            state = grown;
            adapted = true;
        }

        var sized = new GameStateSave { _save = new List<GameStateByGameModeSave>(types) };
        for (int t = 0; t < types; t++)
        {
            var entry = stored_entry(state, t);
            int themes = _get_theme_size_by_type!(t);
            if (entry._levels_amount == (uint)themes)
            {
                sized._save.Add(entry);
                continue;
            }
            int stored = (int)Math.Min(entry._levels_amount, (uint)themes);
            if (stored > 0 && (entry._level_scores == null || entry._level_scores.Count < stored))
                throw new InvalidDataException($"Theme type {t} lists fewer level scores than its count of {entry._levels_amount}.");
            var scores = new List<LevelScore>(themes);
            for (int i = 0; i < stored; i++) scores.Add(entry._level_scores![i]);
            for (int i = stored; i < themes; i++) scores.Add(new LevelScore());
            sized._save.Add(new GameStateByGameModeSave
            {
                _level_scores = scores,
                _levels_amount = (uint)themes,
                _minimum_not_won_level_id = Math.Min(entry._minimum_not_won_level_id, (uint)themes),
                _play_time_in_milliseconds = entry._play_time_in_milliseconds,
                _last_played_level_id = 0,
                _last_won_level_id = 0,
            });
            adapted = true;
        }
        sized._game_modes_amount = (uint)types;
        data._game_state_save = sized;

        // A level out of range (or not a number at all) would blank the view on every start; a repaired one is written back.
        var repaired = repair_levels(settings);
        if (repaired.Count > 0)
        {
            log.Error(log_prefix + "load, levels out of range were repaired: " + string.Join(", ", repaired) + ".");
            adapted = true;
        }

        if (week._notification_time_for_week == null || week._notification_time_for_week.Count <= 6)
            settings._notifications = init_notification_week();

        data._is_dirty = adapted;
    }

    /// <summary>Clamps the loaded levels to 0..1; a non-finite level takes its default. Names each change.</summary>
    static List<string> repair_levels(SettingsData s)
    {
        var changes = new List<string>();
        s._music_volume = repair_level(nameof(s._music_volume), s._music_volume, _default_music_volume, changes);
        s._audio_effects_volume = repair_level(nameof(s._audio_effects_volume), s._audio_effects_volume, _default_audio_effects_volume, changes);
        s._auto_rotate_value = repair_level(nameof(s._auto_rotate_value), s._auto_rotate_value, _default_auto_rotate_value, changes);
        s._auto_zoom_value = repair_level(nameof(s._auto_zoom_value), s._auto_zoom_value, _default_auto_zoom_value, changes);
        s._auto_move_value = repair_level(nameof(s._auto_move_value), s._auto_move_value, _default_auto_move_value, changes);
        s._auto_shuffle_value = repair_level(nameof(s._auto_shuffle_value), s._auto_shuffle_value, _default_auto_shuffle_value, changes);
        s._capacity_value = repair_level(nameof(s._capacity_value), s._capacity_value, _default_capacity_value, changes);
        return changes;
    }

    static float repair_level(string name, float value, float default_value, List<string> changes)
    {
        float repaired = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : Math.Clamp(default_value, 0f, 1f);
        if (repaired.Equals(value)) return value;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        changes.Add($"{name} {value.ToString(ci)} -> {repaired.ToString(ci)}");
        return repaired;
    }

    static GameStateByGameModeSave stored_entry(GameStateSave state, int t)
    {
        var list = state._save;
        if (list == null || list.Count <= t)
            throw new InvalidDataException($"The game-state section has no entry for theme type {t}.");
        return list[t] ?? throw new InvalidDataException($"The game-state entry for theme type {t} is absent.");
    }

    void mark_dirty()
    {
        _persistent_data._is_dirty = true;
        _change_counter++;
    }

    Log log => Game.Log;

    /// <summary>The local date and time of a save, taken from the game's wall clock.</summary>
    DateTime local_now() => Game.Time.Clock.GetUtcNow().UtcDateTime.ToLocalTime();

    /// <summary>The save request: writes the record in the background when it has unsaved changes.</summary>
    public void save_if_dirty()
    {
        if (!_persistent_data._is_dirty || _is_saving || _saves_held) return;
        var record = _persistent_data;
        var save_date = local_now();
        byte[] bytes;
        // The snapshot is encoded here, on the main thread, so the worker never reads a record the
        // setters are changing; the stamped date reaches the live record only once the file is written.
        var previous_date = record._save_date;
        try
        {
            record._save_date = save_date;
            bytes = record.convert_persistent_data_to_byte_array();
        }
        catch (Exception e)
        {
            log.Error(log_prefix + "could not save_if_dirty file, ex: " + without_full_stop(e.Message) + ".");
            return;
        }
        finally { record._save_date = previous_date; }

        _is_saving = true;
        var job = new save_job
        {
            record = record,
            change_counter = _change_counter,
            save_date = save_date,
            bytes = bytes,
            total_play_time = record.get_total_play_time(),
            path = _persistent_data_path,
            write = write_file,
        };
        _current_job = job;
        var main_thread = Game.MainThread;
        var game_log = log;
        save_requests++;
        Game.Workers.Run(() =>
        {
            try { job.succeeded = save_if_dirty_async(job, game_log); }
            finally
            {
                main_thread.Post(() => async_save_done(job));
                job.finished.Set();
            }
        }, game_log);
    }

    /// <summary>The worker: writes the snapshot's bytes so the file is always the old or the new record.</summary>
    bool save_if_dirty_async(save_job job, Log game_log)
    {
        try
        {
            if (job.path == null) throw new InvalidOperationException("No settings file path was loaded.");
            job.write(job.path, job.bytes);
            Interlocked.Increment(ref _files_written);
            WeakReferenceMessenger.Default.Send(new EventPersistantDataSaving(job.total_play_time, job.bytes));
            return true;
        }
        catch (Exception e)
        {
            game_log.Error(log_prefix + "could not save_if_dirty file, ex: " + without_full_stop(e.Message) + ".");
            return false;
        }
    }

    /// <summary>Runs on the main thread after each save (posted, or at quit directly; only the first run counts).</summary>
    void async_save_done(save_job job)
    {
        if (job.completed) return;
        job.completed = true;
        if (ReferenceEquals(_current_job, job))
        {
            _current_job = null;
            _is_saving = false;
        }
        if (!job.succeeded || !ReferenceEquals(job.record, _persistent_data)) return;
        job.record._save_date = job.save_date;
        if (_change_counter == job.change_counter) job.record._is_dirty = false;
    }

    /// <summary>
    /// At quit: lets a running save finish, then writes whatever is still unsaved, all within the limit.
    /// Call on the main thread after the quit notification. True when nothing is left unsaved.
    /// </summary>
    public bool flush_on_quit(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        if (!finish_current(deadline)) return false;
        if (_persistent_data._is_dirty)
        {
            save_if_dirty();
            if (!finish_current(deadline)) return false;
        }
        return !_persistent_data._is_dirty;
    }

    bool finish_current(DateTime deadline)
    {
        var job = _current_job;
        if (job == null) return true;
        var left = deadline - DateTime.UtcNow;
        if (left < TimeSpan.Zero || !job.finished.Wait(left)) return false;
        async_save_done(job);
        return true;
    }

    /// <summary>Writes the settings file; a test swaps in one that fails, as a disk that refuses every write does.</summary>
    internal Action<string, byte[]> write_file = SettingsFileWriter.write_replacing;

    /// <summary>How many saves were started and how many files were written, for tests.</summary>
    internal int save_requests;
    internal int files_written => Volatile.Read(ref _files_written);
    internal bool is_saving => _is_saving;
    internal string? persistent_data_path => _persistent_data_path;
}
