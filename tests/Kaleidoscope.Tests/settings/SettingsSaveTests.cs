using System.Collections.Concurrent;
using CommunityToolkit.Mvvm.Messaging;
using Kaleidoscope.Settings;
using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

[Collection("app")]
public class SettingsSaveTests
{
    const string SaveFailed = "PersistentDataController, could not save_if_dirty file, ex: ";

    static SettingsRig LoadedRig()
    {
        var rig = new SettingsRig();
        rig.LoadFresh();
        rig.Settle();
        return rig;
    }

    // Every setter, with a value unlike the scene's default, and the getter that reads it back.
    static readonly (string name, Action<PersistentDataController, bool> set, Func<PersistentDataController, object?> get, object expected)[] s_setters =
    {
        ("music_volume", (s, f) => s.record_music_volume(0.9f, f), s => s.get_music_volume(), 0.9f),
        ("music_pause", (s, f) => s.record_music_pause(true, f), s => s.get_music_pause(), true),
        ("audio_effects_volume", (s, f) => s.record_audio_effects_volume(0.1f, f), s => s.get_audio_effects_volume(), 0.1f),
        ("audio_effects_pause", (s, f) => s.record_audio_effects_pause(true, f), s => s.get_audio_effects_pause(), true),
        ("theme_shape_index", (s, f) => s.record_theme_shape_index(2, f), s => s.get_theme_shape_index(), 2u),
        ("theme_colors_index", (s, f) => s.record_theme_colors_index(3, f), s => s.get_theme_colors_index(), 3u),
        ("theme_background_index", (s, f) => s.record_theme_background_index(4, f), s => s.get_theme_background_index(), 4u),
        ("theme_song_index", (s, f) => s.record_theme_song_index(5, f), s => s.get_theme_song_index(), 5),
        ("rotate_on", (s, f) => s.record_rotate_on(false, f), s => s.get_rotate_on(), false),
        ("rotate_value", (s, f) => s.record_rotate_value(0.7f, f), s => s.get_rotate_value(), 0.7f),
        ("zoom_on", (s, f) => s.record_zoom_on(true, f), s => s.get_zoom_on(), true),
        ("zoom_value", (s, f) => s.record_zoom_value(0.8f, f), s => s.get_zoom_value(), 0.8f),
        ("move_on", (s, f) => s.record_move_on(true, f), s => s.get_move_on(), true),
        ("move_value", (s, f) => s.record_move_value(0.6f, f), s => s.get_move_value(), 0.6f),
        ("shuffle_on", (s, f) => s.record_shuffle_on(false, f), s => s.get_shuffle_on(), false),
        ("shuffle_value", (s, f) => s.record_shuffle_value(0.15f, f), s => s.get_shuffle_value(), 0.15f),
        ("capacity_value", (s, f) => s.record_capacity_value(0.35f, f), s => s.get_capacity_value(), 0.35f),
        ("allow_music_download", (s, f) => s.record_allow_music_download(true, f), s => s.get_allow_music_download(), true),
        ("is_asked_regarding_music_download", (s, f) => s.record_is_asked_regarding_music_download(true, f), s => s.get_is_asked_regarding_music_download(), true),
        ("rating_is_rated", (s, f) => s.record_rating_is_rated(true, f), s => s.get_rating_is_rated(), true),
        ("rating_later_times", (s, f) => s.record_rating_later_times(3, f), s => s.get_rating_later_times(), 3),
        ("notifications", (s, f) => s.record_notifications(new NotificationWeek
            {
                _notification_time_for_week = Enumerable.Range(0, 7).Select(d => new NotificationTime { _hour = 8 + d, _minute = 5, _is_on = d % 2 == 0 }).ToList(),
                _days_amount = 7,
                _is_enabled = false,
            }, f),
            s => string.Join(" ", s.get_notifications()!._notification_time_for_week!.Select(d => $"{d._hour}:{d._minute}:{d._is_on}")) + " " + s.get_notifications()!._is_enabled,
            "8:5:True 9:5:False 10:5:True 11:5:False 12:5:True 13:5:False 14:5:True False"),
    };

    public static TheoryData<string, bool> Setters()
    {
        var data = new TheoryData<string, bool>();
        foreach (var row in s_setters) { data.Add(row.name, false); data.Add(row.name, true); }
        return data;
    }

    [Theory]
    [MemberData(nameof(Setters))]
    public void Every_setter_marks_the_record_saves_when_forced_and_its_value_survives_a_reload(string name, bool force)
    {
        var (_, set, get, expected) = s_setters.Single(r => r.name == name);
        using var rig = LoadedRig();
        Assert.False(rig.Data._is_dirty);
        Assert.NotEqual(expected, get(rig.Store));
        int requests = rig.Store.SaveRequests;
        set(rig.Store, force);
        Assert.Equal(expected, get(rig.Store));
        Assert.True(rig.Data._is_dirty, name + " did not mark the record");
        Assert.Equal(requests + (force ? 1 : 0), rig.Store.SaveRequests);
        if (!force) rig.Store.save_if_dirty();
        rig.Settle();
        Assert.False(rig.Data._is_dirty);

        using var next = new SettingsRig(rig.Directory);
        next.Load();
        Assert.Equal(expected, get(next.Store));
        Assert.False(next.Data._is_dirty);

        // The same value again is no change; notification weeks are not compared and always mark.
        set(next.Store, false);
        Assert.Equal(name == "notifications", next.Data._is_dirty);
    }

    [Fact]
    public void Two_requests_in_one_frame_write_once_and_an_unmarked_record_is_not_written()
    {
        using var rig = LoadedRig();
        int written = rig.Store.FilesWritten;
        rig.Store.save_if_dirty();
        rig.Settle();
        Assert.Equal(written, rig.Store.FilesWritten);

        rig.Store.record_capacity_value(0.5f, false);
        rig.Store.save_if_dirty();
        rig.Store.save_if_dirty();
        Assert.True(rig.Store.IsSaving);
        rig.Settle();
        Assert.False(rig.Store.IsSaving);
        Assert.Equal(written + 1, rig.Store.FilesWritten);
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(0.5f, DecodePersistentData(rig.FileBytes())!._settings!._capacity_value);
    }

    [Fact]
    public void A_change_made_while_a_save_runs_stays_marked_and_is_written_by_the_next_request()
    {
        using var rig = LoadedRig();
        rig.Store.record_capacity_value(0.25f, false);
        rig.Store.save_if_dirty();
        rig.Store.record_capacity_value(0.75f, false);
        rig.Settle();
        Assert.True(rig.Data._is_dirty);
        Assert.Equal(0.25f, DecodePersistentData(rig.FileBytes())!._settings!._capacity_value);

        rig.Store.save_if_dirty();
        rig.Settle();
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(0.75f, DecodePersistentData(rig.FileBytes())!._settings!._capacity_value);
    }

    [Fact]
    public void A_request_after_the_worker_ended_but_before_its_completion_ran_is_dropped()
    {
        using var rig = LoadedRig();
        rig.Store.record_capacity_value(0.25f, false);
        rig.Store.save_if_dirty();
        Assert.True(rig.Game.Workers.WaitIdle(TimeSpan.FromSeconds(20)));
        rig.Store.record_capacity_value(0.5f, false);
        int requests = rig.Store.SaveRequests;
        rig.Store.save_if_dirty();
        Assert.Equal(requests, rig.Store.SaveRequests);
        rig.Game.RunPosted();
        Assert.True(rig.Data._is_dirty);
        rig.Store.save_if_dirty();
        rig.Settle();
        Assert.Equal(0.5f, DecodePersistentData(rig.FileBytes())!._settings!._capacity_value);
    }

    [Fact]
    public void The_worker_writes_the_state_taken_at_the_request_even_if_setters_run_during_the_write()
    {
        using var rig = LoadedRig();
        for (int round = 1; round <= 30; round++)
        {
            rig.Store.record_rating_later_times(round, false);
            rig.Store.record_music_volume(round / 64f, false);
            rig.Store.save_if_dirty();
            // Setters race the worker on purpose: the file must still hold the pair of the request.
            for (int j = 0; j < 50; j++)
            {
                rig.Store.record_rating_later_times(1000 + j, false);
                rig.Store.record_music_volume(-j, false);
            }
            rig.Settle();
            var written = DecodePersistentData(rig.FileBytes())!._settings!;
            Assert.Equal(round, written._rating_later_times);
            Assert.Equal(round / 64f, written._music_volume);
        }
    }

    [Fact]
    public void A_save_that_cannot_write_logs_keeps_the_date_and_the_mark_and_the_next_request_writes()
    {
        using var rig = LoadedRig();
        var before = rig.Data._save_date;
        var missing = Path.Combine(rig.Directory, "missing");
        rig.FilePath = Path.Combine(missing, SettingsRig.FileName);
        rig.Load(); // no file there: a new record for the new path
        rig.Settle();
        Assert.Single(rig.Errors());
        Assert.StartsWith(SaveFailed, rig.Errors()[0]);
        Assert.EndsWith(".", rig.Errors()[0]);
        Assert.False(rig.Errors()[0].EndsWith("..", StringComparison.Ordinal), rig.Errors()[0]);
        Assert.True(rig.Data._is_dirty);
        Assert.Equal(default, rig.Data._save_date);
        Assert.False(rig.Store.IsSaving);

        Directory.CreateDirectory(missing);
        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        rig.Store.save_if_dirty();
        rig.Settle();
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(SettingsRig.FixtureInstant.AddMinutes(1).UtcDateTime, rig.Data._save_date.ToUniversalTime());
        Assert.True(File.Exists(rig.FilePath));
        Assert.NotEqual(before, rig.Data._save_date);
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_previous_file_intact()
    {
        using var rig = LoadedRig();
        var previous = rig.FileBytes();
        var date = rig.Data._save_date;
        // The new content cannot be made beside the file: this process's temporary name is taken by a folder.
        var temporary = SettingsFileWriter.TemporaryPath(rig.FilePath);
        Directory.CreateDirectory(temporary);
        rig.Store.record_capacity_value(0.125f, false);
        rig.Store.save_if_dirty();
        rig.Settle();
        Assert.Equal(previous, rig.FileBytes());
        Assert.True(rig.Data._is_dirty);
        Assert.Equal(date, rig.Data._save_date);
        Assert.StartsWith(SaveFailed, Assert.Single(rig.Errors()));

        Directory.Delete(temporary);
        File.WriteAllBytes(temporary, new byte[] { 1, 2, 3 }); // a stale leftover is simply replaced
        rig.Store.save_if_dirty();
        rig.Settle();
        Assert.Equal(0.125f, DecodePersistentData(rig.FileBytes())!._settings!._capacity_value);
        Assert.False(File.Exists(temporary));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_left_at_the_bare_temporary_name_does_not_block_saves(bool withFiles)
    {
        using var rig = new SettingsRig();
        var blocking = rig.FilePath + ".tmp";
        Directory.CreateDirectory(blocking);
        if (withFiles) File.WriteAllText(Path.Combine(blocking, "keep"), "x");
        rig.LoadFresh();
        rig.Settle();
        rig.Store.record_capacity_value(0.375f, false);
        rig.Store.save_if_dirty();
        rig.Settle();
        Assert.Empty(rig.Errors());
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(0.375f, DecodePersistentData(rig.FileBytes())!._settings!._capacity_value);
        Assert.True(Directory.Exists(blocking)); // not ours to remove
        Assert.False(File.Exists(SettingsFileWriter.TemporaryPath(rig.FilePath)));
    }

    [Fact]
    public void Unfinished_saves_of_ended_processes_are_removed_at_load_and_only_those()
    {
        using var rig = new SettingsRig();
        using var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        int endedId = ended.Id;
        var stale = SettingsFileWriter.TemporaryPath(rig.FilePath, endedId);
        var running = SettingsFileWriter.TemporaryPath(rig.FilePath, Environment.ProcessId == 1 ? 2 : 1); // process 1 always runs
        var outside = Path.Combine(Path.GetDirectoryName(rig.FilePath)!, "outside-" + Guid.NewGuid().ToString("N"));
        var linked = SettingsFileWriter.TemporaryPath(rig.FilePath, endedId + 1);
        File.WriteAllBytes(stale, new byte[] { 1 });
        File.WriteAllBytes(running, new byte[] { 2 });
        File.WriteAllBytes(outside, new byte[] { 3 });
        File.CreateSymbolicLink(linked, outside);
        var bareLink = rig.FilePath + SettingsFileWriter.TemporarySuffix;
        File.CreateSymbolicLink(bareLink, outside);
        try
        {
            rig.LoadFresh();
            rig.Settle();
            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(running));
            Assert.True(File.Exists(outside));
            // Links at the temporary names are not ours: neither they nor what they lead to are touched.
            Assert.Equal(outside, new FileInfo(linked).LinkTarget);
            Assert.Equal(outside, new FileInfo(bareLink).LinkTarget);
        }
        finally
        {
            File.Delete(running);
            File.Delete(outside);
            File.Delete(linked);
            File.Delete(bareLink);
        }
    }

    [Fact]
    public void An_unfinished_save_that_cannot_be_removed_is_one_line_and_the_settings_still_load()
    {
        using var rig = new SettingsRig();
        File.WriteAllBytes(rig.FilePath, SettingsRig.NewRecordFile(d => d._settings!._capacity_value = 0.125f));
        var unfinished = rig.FilePath + SettingsFileWriter.TemporarySuffix;
        File.WriteAllBytes(unfinished, new byte[] { 1 });
        rig.Store.DeleteFile = _ => throw new UnauthorizedAccessException("Access to the path is denied.");
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal("PersistentDataController, load, could not remove the unfinished save: Access to the path is denied.", Assert.Single(rig.Errors()));
        Assert.Equal(0.125f, rig.Store.get_capacity_value());
        Assert.True(File.Exists(unfinished));
    }

    [Fact]
    public void A_high_rating_with_force_save_writes_at_once_unless_a_save_runs()
    {
        using var rig = LoadedRig();
        int written = rig.Store.FilesWritten;
        rig.Store.record_rating_is_rated(true, true);
        rig.Settle();
        Assert.Equal(written + 1, rig.Store.FilesWritten);
        Assert.True(DecodePersistentData(rig.FileBytes())!._settings!._rating_is_rated);

        rig.Store.record_capacity_value(0.5f, false);
        rig.Store.save_if_dirty();
        rig.Store.record_rating_later_times(4, true); // dropped: a save runs
        rig.Settle();
        Assert.Equal(written + 2, rig.Store.FilesWritten);
        Assert.True(rig.Data._is_dirty);
    }

    [Fact]
    public void Each_written_file_is_announced_with_its_bytes_and_play_time()
    {
        using var rig = LoadedRig();
        var seen = new ConcurrentBag<EventPersistantDataSaving>();
        var recipient = new object();
        WeakReferenceMessenger.Default.Register<EventPersistantDataSaving>(recipient, (_, m) => seen.Add(m));
        try
        {
            rig.Store.record_capacity_value(0.5f, false);
            rig.Store.save_if_dirty();
            rig.Settle();
            var file = rig.FileBytes();
            var mine = seen.Where(m => m._persistent_data_as_byte_array.SequenceEqual(file)).ToList();
            Assert.Single(mine);
            Assert.Equal(TimeSpan.Zero, mine[0]._total_play_time);
        }
        finally { WeakReferenceMessenger.Default.UnregisterAll(recipient); }
    }

    [Fact]
    public void Quit_lets_a_running_save_finish_and_writes_what_changed_after_it()
    {
        using var rig = LoadedRig();
        rig.Store.record_capacity_value(0.25f, false);
        rig.Store.save_if_dirty();
        rig.Store.record_capacity_value(0.75f, false);
        Assert.True(rig.Store.FlushOnQuit(TimeSpan.FromSeconds(10)));
        Assert.False(rig.Store.IsSaving);
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(0.75f, DecodePersistentData(rig.FileBytes())!._settings!._capacity_value);
        // The completion posted by the worker finds its work done.
        rig.Game.RunPosted();
        Assert.False(rig.Data._is_dirty);
        Assert.True(rig.Store.FlushOnQuit(TimeSpan.Zero));
    }

    // A writer that hangs (a stalled disk): quit gives up at its limit, whether the save it waits for is
    // the one already running or the one it starts for later changes; the held save still lands after.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Quit_gives_up_at_its_limit_while_a_save_hangs(int hangingSave)
    {
        using var rig = LoadedRig();
        using var gate = new ManualResetEventSlim(false);
        var write = rig.Store.WriteFile;
        int calls = 0;
        rig.Store.WriteFile = (path, bytes) =>
        {
            if (Interlocked.Increment(ref calls) == hangingSave) gate.Wait(TimeSpan.FromSeconds(20));
            write(path, bytes);
        };
        rig.Store.record_capacity_value(0.25f, false);
        rig.Store.save_if_dirty();
        rig.Store.record_capacity_value(0.75f, false);
        Assert.False(rig.Store.FlushOnQuit(TimeSpan.FromSeconds(1)));
        Assert.True(rig.Store.IsSaving);
        gate.Set();
        rig.Settle();
        Assert.False(rig.Store.IsSaving);
        Assert.Equal(hangingSave == 1 ? 0.25f : 0.75f, DecodePersistentData(rig.FileBytes())!._settings!._capacity_value);
    }

    [Fact]
    public void Quit_gives_up_within_its_limit_when_the_save_cannot_be_written()
    {
        using var rig = LoadedRig();
        rig.FilePath = Path.Combine(rig.Directory, "missing", SettingsRig.FileName);
        rig.Load();
        Assert.False(rig.Store.FlushOnQuit(TimeSpan.FromSeconds(10)));
        Assert.True(rig.Data._is_dirty);
        Assert.False(rig.Store.IsSaving);
        Assert.Equal(2, rig.Errors().Length); // the running save and one more try
    }
}
