using CommunityToolkit.Mvvm.Messaging;
using Engine.Core;
using Engine.Services;

namespace Kaleidoscope.Settings;

// Loading, validation and the background save of the settings file.
public sealed partial class PersistentDataController
{
    const string LogPrefix = "PersistentDataController, ";
    const string LogVerify = LogPrefix + "verify_and_load_if_longer_play_time, ";

    string? _persistent_data_path;
    bool _is_saving = false;

    // Counts every change the setters make; a save clears the mark only if none came after its snapshot.
    long _changeCounter;
    SaveJob? _currentJob;
    int _filesWritten;

    /// <summary>One background save: the snapshot taken on the main thread and what the worker made of it.</summary>
    sealed class SaveJob
    {
        public required PersistentData Record;
        public required long ChangeCounter;
        public required DateTime SaveDate;
        public required byte[] Bytes;
        public required TimeSpan TotalPlayTime;
        public required string? Path;
        public required Action<string, byte[]> Write;
        public volatile bool Succeeded;
        public bool Completed;
        public readonly ManualResetEventSlim Finished = new(false);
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
        RemoveStaleTemporary(persistent_data_path);
        FileStream? file = null;
        try
        {
            // A missing, unreadable or non-regular file (a pipe would block the open) counts as no file.
            file = SettingsFileWriter.OpenForReading(persistent_data_path);
            if (file == null)
            {
                blank_initialization();
                save_if_dirty();
                return;
            }
            Log.Info(LogPrefix + "load, _persistent_data_path: " + persistent_data_path + ".");
            bool usable = verify_and_load_if_longer_play_time(file);
            file.Dispose();
            file = null;
            if (!usable) SetAside(persistent_data_path);
        }
        catch (Exception)
        // Stryker disable all : defensive: each step after the open that can fail has its own catch, and no file's content reaches this one
        {
            bool opened = file != null;
            file?.Dispose();
            blank_initialization();
            if (opened) SetAside(persistent_data_path);
        }
        // Stryker restore all
        save_if_dirty();
    }

    /// <summary>Where a settings file that opened but could not be used is kept: one, the newest. Nothing reads it back.</summary>
    public static string SetAsidePath(string persistentDataPath) => persistentDataPath + ".bad";

    // A file that could not be used is kept aside rather than overwritten by the defaults; should that
    // fail, this run does not save over it.
    bool _savesHeld;

    /// <summary>
    /// Moves the unusable file to its set-aside name before any save replaces it. A rename: it takes the
    /// file itself (a link as a link) and replaces whatever is at the set-aside name, never writing through it.
    /// </summary>
    void SetAside(string persistentDataPath)
    {
        var aside = SetAsidePath(persistentDataPath);
        try
        {
            // Stryker disable once Statement : moving a file onto a folder fails as well; this only names the folder
            if (FileKinds.Of(aside) == FileKind.Directory) throw new IOException($"{aside} is a folder");
            File.Move(persistentDataPath, aside, overwrite: true);
            Log.Error(LogPrefix + "load, the settings file could not be used; it was kept as " + aside + " and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _savesHeld = true;
            Log.Error(LogPrefix + "load, the settings file could not be used nor kept aside (" + WithoutFullStop(e.Message) + "); it is left as it is and this run's settings are not saved.");
        }
    }

    /// <summary>A save killed midway leaves its new file beside the settings; nothing else ever reads it.</summary>
    void RemoveStaleTemporary(string persistentDataPath)
    {
        try
        {
            foreach (var temporary in SettingsFileWriter.StaleTemporaries(persistentDataPath).ToList())
            {
                DeleteFile(temporary);
                Log.Info(LogPrefix + "load, removed the unfinished save " + temporary + ".");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(LogPrefix + "load, could not remove the unfinished save: " + WithoutFullStop(e.Message) + ".");
        }
    }

    /// <summary>A message as the end of a log line that adds its own full stop.</summary>
    static string WithoutFullStop(string message) => message.TrimEnd().TrimEnd('.');

    /// <summary>Loads the stream's record by the loading rules above; false when the stream held no usable record.</summary>
    bool verify_and_load_if_longer_play_time(Stream persistentDataStream)
    {
        PersistentData? loaded = null;
        bool valid = false;
        try
        {
            var candidate = DecodePersistentData(ReadBounded(persistentDataStream))
                ?? throw new InvalidDataException("The settings file holds no record.");
            if (candidate._header == _magic_header
                && candidate._footer == _magic_footer
                && candidate._persistent_data_version == _persistent_data_current_version)
            {
                AdaptLoaded(candidate);
                loaded = candidate;
                valid = true;
            }
        }
        catch (Exception e)
        {
            Log.Error(LogVerify + "exception: " + e.Message);
        }

        if (_persistent_data._persistent_data_version == _persistent_data_current_version)
        {
            if (!valid)
            {
                Log.Info(LogVerify + "keep current because loaded blank.");
            }
            else if (loaded!.get_total_play_time() > _persistent_data.get_total_play_time())
            {
                Log.Info(LogVerify + "use loaded with longer play time.");
                loaded._is_dirty = true;
                _persistent_data = loaded;
            }
            else
            {
                Log.Info(LogVerify + "use current with longer play time.");
            }
        }
        else if (!valid)
        {
            Log.Info(LogVerify + "blank_initialization.");
            blank_initialization();
        }
        else
        {
            Log.Info(LogVerify + "load_persistent_data assigned.");
            _persistent_data = loaded!;
        }
        return valid;
    }

    /// <summary>
    /// Fits a loaded record's per-theme section to the current theme counts and repairs a short
    /// notification week; marks the record only when the per-theme section changed.
    /// </summary>
    void AdaptLoaded(PersistentData data)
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
            for (int t = 0; t < kept; t++) grown._save.Add(StoredEntry(state, t));
            for (int t = kept; t < types; t++) grown._save.Add(init_game_state_for_game_mode(t));
            state = grown;
            adapted = true;
        }

        var sized = new GameStateSave { _save = new List<GameStateByGameModeSave>(types) };
        for (int t = 0; t < types; t++)
        {
            var entry = StoredEntry(state, t);
            int themes = _get_theme_size_by_type!(t);
            if (entry._levels_amount == (uint)themes)
            {
                sized._save.Add(entry);
                continue;
            }
            int stored = (int)Math.Min(entry._levels_amount, (uint)themes);
            IReadOnlyList<LevelScore> kept = entry._level_scores ?? (IReadOnlyList<LevelScore>)Array.Empty<LevelScore>();
            // Stryker disable once Statement : the copy below fails on a short list as well; the throw only names the fault
            if (kept.Count < stored) throw new InvalidDataException($"Theme type {t} lists fewer level scores than its count of {entry._levels_amount}.");
            var scores = new List<LevelScore>(themes);
            for (int i = 0; i < stored; i++) scores.Add(kept[i]);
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
        var repaired = RepairLevels(settings);
        if (repaired.Count > 0)
        {
            // Stryker disable once String : the line's closing full stop is wording
            Log.Error(LogPrefix + "load, levels out of range were repaired: " + string.Join(", ", repaired) + ".");
            adapted = true;
        }

        if (week._notification_time_for_week == null || week._notification_time_for_week.Count <= 6)
            settings._notifications = init_notification_week();

        data._is_dirty = adapted;
    }

    /// <summary>Clamps the loaded levels to 0..1; a non-finite level takes its default. Names each change.</summary>
    static List<string> RepairLevels(SettingsData s)
    {
        var changes = new List<string>();
        foreach (var row in SettingsTable) row.Repair(s, changes);
        return changes;
    }

    static GameStateByGameModeSave StoredEntry(GameStateSave state, int t)
    {
        var list = state._save;
        // Stryker disable once Logical,Equality,Statement : indexing past the end, or into no list, fails as well; the throw only names the fault
        if (list == null || list.Count <= t)
            throw new InvalidDataException($"The game-state section has no entry for theme type {t}.");
        return list[t] ?? throw new InvalidDataException($"The game-state entry for theme type {t} is absent.");
    }

    void MarkDirty()
    {
        _persistent_data._is_dirty = true;
        // Stryker disable once Update : any change of the count tells of a later change; its direction is never read
        _changeCounter++;
    }

    Log Log => Game.Log;

    /// <summary>The local date and time of a save, taken from the game's wall clock.</summary>
    DateTime LocalNow() => Game.Time.Clock.GetUtcNow().UtcDateTime.ToLocalTime();

    /// <summary>The save request: writes the record in the background when it has unsaved changes.</summary>
    public void save_if_dirty()
    {
        if (!_persistent_data._is_dirty || _is_saving || _savesHeld) return;
        var record = _persistent_data;
        var saveDate = LocalNow();
        byte[] bytes;
        // The snapshot is encoded here, on the main thread, so the worker never reads a record the
        // setters are changing; the stamped date reaches the live record only once the file is written.
        var previousDate = record._save_date;
        try
        {
            record._save_date = saveDate;
            bytes = record.convert_persistent_data_to_byte_array();
        }
        catch (Exception e)
        {
            // Stryker disable once Statement,String : defensive: a record the store built always encodes
            Log.Error(LogPrefix + "could not save_if_dirty file, ex: " + WithoutFullStop(e.Message) + ".");
            return;
        }
        finally { record._save_date = previousDate; }

        _is_saving = true;
        var job = new SaveJob
        {
            Record = record,
            ChangeCounter = _changeCounter,
            SaveDate = saveDate,
            Bytes = bytes,
            TotalPlayTime = record.get_total_play_time(),
            Path = _persistent_data_path,
            Write = WriteFile,
        };
        _currentJob = job;
        var mainThread = Game.MainThread;
        var gameLog = Log;
        SaveRequests++;
        Game.Workers.Run(() =>
        {
            try { job.Succeeded = save_if_dirty_async(job, gameLog); }
            finally
            {
                mainThread.Post(() => async_save_done(job));
                job.Finished.Set();
            }
        }, gameLog);
    }

    /// <summary>The worker: writes the snapshot's bytes so the file is always the old or the new record.</summary>
    bool save_if_dirty_async(SaveJob job, Log gameLog)
    {
        try
        {
            // Stryker disable once Statement : writing to no path throws as well, and is logged the same way
            if (job.Path == null) throw new InvalidOperationException("No settings file path was loaded.");
            job.Write(job.Path, job.Bytes);
            Interlocked.Increment(ref _filesWritten);
            WeakReferenceMessenger.Default.Send(new EventPersistantDataSaving(job.TotalPlayTime, job.Bytes));
            return true;
        }
        catch (Exception e)
        {
            gameLog.Error(LogPrefix + "could not save_if_dirty file, ex: " + WithoutFullStop(e.Message) + ".");
            return false;
        }
    }

    /// <summary>Runs on the main thread after each save (posted, or at quit directly; only the first run counts).</summary>
    void async_save_done(SaveJob job)
    {
        // Stryker disable once Statement : a second run sets the same date and, by the change count, the same mark
        if (job.Completed) return;
        // Stryker disable once Boolean : a second run sets the same date and, by the change count, the same mark
        job.Completed = true;
        if (ReferenceEquals(_currentJob, job))
        {
            _currentJob = null;
            _is_saving = false;
        }
        if (!job.Succeeded || !ReferenceEquals(job.Record, _persistent_data)) return;
        job.Record._save_date = job.SaveDate;
        if (_changeCounter == job.ChangeCounter) job.Record._is_dirty = false;
    }

    /// <summary>
    /// At quit: lets a running save finish, then writes whatever is still unsaved, all within the limit.
    /// Call on the main thread after the quit notification. True when nothing is left unsaved.
    /// </summary>
    public bool FlushOnQuit(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        if (!FinishCurrent(deadline)) return false;
        if (_persistent_data._is_dirty)
        {
            save_if_dirty();
            if (!FinishCurrent(deadline)) return false;
        }
        return !_persistent_data._is_dirty;
    }

    bool FinishCurrent(DateTime deadline)
    {
        var job = _currentJob;
        if (job == null) return true;
        var left = deadline - DateTime.UtcNow;
        // Stryker disable once Equality : no time left and a wait of none give the same answer but at one exact tick
        if (left < TimeSpan.Zero || !job.Finished.Wait(left))
        {
            // Stryker disable once Boolean : a save still running leaves the record marked, so quit answers false either way
            return false;
        }
        async_save_done(job);
        return true;
    }

    /// <summary>Writes the settings file; a test swaps in one that fails, as a disk that refuses every write does.</summary>
    internal Action<string, byte[]> WriteFile = SettingsFileWriter.WriteReplacing;

    /// <summary>Removes an unfinished save; a test swaps in one that is refused, as a folder this user may not change.</summary>
    internal Action<string> DeleteFile = File.Delete;

    /// <summary>How many saves were started and how many files were written, for tests.</summary>
    internal int SaveRequests;
    internal int FilesWritten => Volatile.Read(ref _filesWritten);
    internal bool IsSaving => _is_saving;
    internal string? PersistentDataPath => _persistent_data_path;
}
