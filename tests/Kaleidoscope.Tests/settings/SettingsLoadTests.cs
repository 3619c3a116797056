using CommunityToolkit.Mvvm.Messaging;
using Kaleidoscope.Settings;
using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

[Collection("app")]
public class SettingsLoadTests
{
    const string Verify = "PersistentDataController, verify_and_load_if_longer_play_time, ";
    const string Blank = Verify + "blank_initialization.";
    const string Assigned = Verify + "load_persistent_data assigned.";

    static string SetAside(SettingsRig rig) =>
        $"PersistentDataController, load, the settings file could not be used; it was kept as {SetAsidePath(rig.FilePath)} and the defaults are used.";
    static string LoadLine(SettingsRig rig) => "PersistentDataController, load, _persistent_data_path: " + rig.FilePath + ".";

    static SettingsRig RigWithFile(byte[] file, int types = 2, int[]? sizes = null)
    {
        var rig = new SettingsRig { Types = types, Sizes = sizes ?? new[] { 2, 1 } };
        File.WriteAllBytes(rig.FilePath, file);
        return rig;
    }

    [Fact]
    public void First_start_makes_a_new_record_and_writes_it_once_without_a_load_line()
    {
        using var rig = new SettingsRig();
        rig.LoadFresh();
        rig.Settle();
        Assert.Empty(rig.Lines());
        Assert.Equal(1, rig.Store.FilesWritten);
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(_persistent_data_current_version, rig.Data._persistent_data_version);
        Assert.Equal(SettingsRig.FixtureInstant.UtcDateTime, rig.Data._save_date.ToUniversalTime());
        Assert.Equal(rig.FilePath, rig.Store.PersistentDataPath);
        Assert.False(File.Exists(rig.FilePath + ".tmp"));
    }

    [Fact]
    public void A_valid_file_needing_no_adaptation_is_adopted_unmarked_and_not_written()
    {
        var file = SettingsRig.NewRecordFile(d => d._settings!._capacity_value = 0.125f);
        using var rig = RigWithFile(file);
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal(new[] { LoadLine(rig), Assigned }, rig.Lines());
        Assert.Equal(0.125f, rig.Store.get_capacity_value());
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(0, rig.Store.FilesWritten);
        Assert.Equal(file, rig.FileBytes());
    }

    // A type whose count changed needs only the scores it counts: none at all when it counts none.
    [Theory]
    [InlineData(0u, -1)]
    [InlineData(1u, 1)]
    public void A_resized_theme_type_needs_only_the_scores_it_counts(uint counted, int scores)
    {
        var file = SettingsRig.NewRecordFile(d =>
        {
            var m = d._game_state_save!._save![0];
            m._levels_amount = counted;
            m._level_scores = scores < 0 ? null : m._level_scores!.Take(scores).ToList();
        });
        using var rig = RigWithFile(file, sizes: new[] { 3, 1 });
        rig.LoadFresh();
        rig.Settle();
        Assert.Empty(rig.Errors());
        var mode = rig.Data._game_state_save!._save![0];
        Assert.Equal((3u, 3), (mode._levels_amount, mode._level_scores!.Count));
        Assert.False(File.Exists(SetAsidePath(rig.FilePath)));
    }

    // The file is closed once read, whether it was used or kept aside.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_file_is_closed_after_the_load(bool usable)
    {
        var file = usable ? SettingsRig.NewRecordFile() : new byte[] { 1, 2, 3 };
        using var rig = RigWithFile(file);
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal(!usable, File.Exists(SetAsidePath(rig.FilePath)));
        Assert.Equal(0, SettingsRig.DescriptorsOn(rig.FilePath));
    }

    [Fact]
    public void A_missing_theme_type_is_added_and_the_file_written_back_at_once()
    {
        var file = SettingsRig.NewRecordFile(d => d._game_state_save!._save![0]._play_time_in_milliseconds = 77, types: 1, sizes: new[] { 2 });
        using var rig = RigWithFile(file);
        rig.LoadFresh();
        rig.Settle();
        var state = rig.Data._game_state_save!;
        Assert.Equal(2u, state._game_modes_amount);
        Assert.Equal(77u, state._save![0]._play_time_in_milliseconds);
        Assert.Equal(-1, state._save[0]._last_played_level_id);
        var added = state._save[1];
        Assert.Equal((1u, 1, -1, -1), (added._levels_amount, added._level_scores!.Count, added._last_played_level_id, added._last_won_level_id));
        Assert.Equal(1, rig.Store.FilesWritten);
        Assert.Equal(2u, DecodePersistentData(rig.FileBytes())!._game_state_save!._game_modes_amount);
    }

    [Theory]
    [InlineData(3, 5, 4u, 4u)]
    [InlineData(3, 5, 9u, 5u)]
    [InlineData(5, 3, 2u, 2u)]
    [InlineData(5, 3, 4u, 3u)]
    [InlineData(1, 0, 0u, 0u)]
    public void A_theme_type_whose_theme_count_changed_is_resized(int stored, int now, uint minimumNotWon, uint expectedMinimum)
    {
        var file = SettingsRig.NewRecordFile(d =>
        {
            var mode = d._game_state_save!._save![0];
            mode._last_played_level_id = 2;
            mode._last_won_level_id = 1;
            mode._minimum_not_won_level_id = minimumNotWon;
            mode._play_time_in_milliseconds = 1234;
            for (int i = 0; i < stored; i++) mode._level_scores![i]._play_attempts = (uint)(100 + i);
        }, sizes: new[] { stored, 1 });
        using var rig = RigWithFile(file, sizes: new[] { now, 1 });
        rig.LoadFresh();
        rig.Settle();
        var mode = rig.Data._game_state_save!._save![0];
        Assert.Equal((uint)now, mode._levels_amount);
        Assert.Equal(now, mode._level_scores!.Count);
        for (int i = 0; i < now; i++)
        {
            var score = mode._level_scores[i];
            Assert.Equal(i < stored ? (uint)(100 + i) : 0u, score._play_attempts);
            Assert.NotNull(score._last_game);
            Assert.NotNull(score._victory_with_minimum_time);
        }
        Assert.Equal((0, 0), (mode._last_played_level_id, mode._last_won_level_id));
        Assert.Equal(1234u, mode._play_time_in_milliseconds);
        Assert.Equal(expectedMinimum, mode._minimum_not_won_level_id);
        // The untouched type keeps its entry as stored.
        Assert.Equal(-1, rig.Data._game_state_save._save[1]._last_played_level_id);
        Assert.Equal(1, rig.Store.FilesWritten);
    }

    [Fact]
    public void Stored_theme_types_beyond_the_current_count_are_dropped_without_a_write()
    {
        var file = SettingsRig.NewRecordFile(d => d._game_state_save!._save![2]._play_time_in_milliseconds = 500,
            types: 3, sizes: new[] { 2, 1, 4 });
        using var rig = RigWithFile(file);
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal(2u, rig.Data._game_state_save!._game_modes_amount);
        Assert.Equal(2, rig.Data._game_state_save._save!.Count);
        Assert.Equal(TimeSpan.Zero, rig.Data.get_total_play_time());
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(0, rig.Store.FilesWritten);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_short_or_absent_week_is_repaired_but_only_written_with_a_later_change(int days)
    {
        var file = SettingsRig.NewRecordFile(d =>
        {
            var week = d._settings!._notifications!;
            week._is_enabled = false;
            week._notification_time_for_week = days < 0 ? null : week._notification_time_for_week!.Take(days).ToList();
        });
        using var rig = RigWithFile(file);
        rig.LoadFresh();
        rig.Settle();
        var repaired = rig.Store.get_notifications()!;
        Assert.Equal(7, repaired._notification_time_for_week!.Count);
        Assert.True(repaired._is_enabled);
        Assert.False(rig.Data._is_dirty);
        Assert.Equal(0, rig.Store.FilesWritten);

        rig.Store.record_zoom_on(true, false);
        rig.Store.save_if_dirty();
        rig.Settle();
        var written = DecodePersistentData(rig.FileBytes())!;
        Assert.Equal(7, written._settings!._notifications!._notification_time_for_week!.Count);
        Assert.True(written._settings._auto_zoom_on);
    }

    public static TheoryData<string> ForeignEdits => new() { "version 45057", "header", "footer" };

    [Theory]
    [MemberData(nameof(ForeignEdits))]
    public void A_foreign_file_or_one_of_another_version_is_replaced_by_a_new_record_at_once(string edit)
    {
        var file = SettingsRig.NewRecordFile(d =>
        {
            d._settings!._capacity_value = 0.125f;
            if (edit == "version 45057") d._persistent_data_version = 45057;
            if (edit == "header") d._header ^= 1;
            if (edit == "footer") d._footer ^= 0x100;
        });
        using var rig = RigWithFile(file);
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal(new[] { LoadLine(rig), Blank, SetAside(rig) }, rig.Lines());
        Assert.Equal(30f / 45f, rig.Store.get_capacity_value());
        Assert.Equal(1, rig.Store.FilesWritten);
        Assert.Equal(_persistent_data_current_version, DecodePersistentData(rig.FileBytes())!._persistent_data_version);
    }

    static byte[] BrokenFile(string name)
    {
        var valid = SettingsRig.NewRecordFile();
        return name switch
        {
            "cut short in the middle" => valid[..(valid.Length / 2)],
            "a nil root" => new byte[] { 0xC0 },
            "no settings" => SettingsRig.NewRecordFile(d => d._settings = null),
            "no notification week" => SettingsRig.NewRecordFile(d => d._settings!._notifications = null),
            "no game state" => SettingsRig.NewRecordFile(d => d._game_state_save = null),
            "no game-state list" => SettingsRig.NewRecordFile(d => d._game_state_save!._save = null),
            "fewer entries than counted" => SettingsRig.NewRecordFile(d => d._game_state_save!._save!.RemoveAt(1)),
            "an absent entry" => SettingsRig.NewRecordFile(d => d._game_state_save!._save![1] = null!),
            "fewer level scores than counted" => SettingsRig.NewRecordFile(d =>
                { var m = d._game_state_save!._save![0]; m._levels_amount = 3; m._level_scores!.RemoveAt(1); }),
            "longer than any settings file" => valid.Concat(new byte[PersistentDataController.MaximumFileLength]).ToArray(),
            "bytes after the record" => valid.Append((byte)0).ToArray(),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [InlineData("cut short in the middle")]
    [InlineData("a nil root")]
    [InlineData("no settings")]
    [InlineData("no notification week")]
    [InlineData("no game state")]
    [InlineData("no game-state list")]
    [InlineData("fewer entries than counted")]
    [InlineData("an absent entry")]
    [InlineData("fewer level scores than counted")]
    [InlineData("longer than any settings file")]
    [InlineData("bytes after the record")]
    public void A_file_that_does_not_decode_or_lacks_a_section_logs_the_exception_then_starts_blank(string name)
    {
        using var rig = RigWithFile(BrokenFile(name));
        rig.LoadFresh();
        rig.Settle();
        var lines = rig.Lines();
        Assert.True(lines.Length == 4, name + ": " + string.Join(" | ", lines));
        Assert.Equal(LoadLine(rig), lines[0]);
        Assert.StartsWith(Verify + "exception: ", lines[1]);
        Assert.Equal(2, rig.Errors().Length);
        Assert.Equal(Blank, lines[2]);
        Assert.Equal(SetAside(rig), lines[3]);
        Assert.Equal(_persistent_data_current_version, rig.Data._persistent_data_version);
        Assert.Equal(1, rig.Store.FilesWritten);
    }

    [Fact]
    public void A_second_load_keeps_the_held_record_unless_the_file_has_played_longer()
    {
        using var rig = new SettingsRig();
        rig.LoadFresh();
        rig.Settle();
        var held = rig.Data;

        int mark = rig.Lines().Length;
        rig.Load();
        rig.Settle();
        Assert.Equal(new[] { LoadLine(rig), Verify + "use current with longer play time." }, rig.LinesFrom(mark));
        Assert.Same(held, rig.Data);

        File.WriteAllBytes(rig.FilePath, SettingsRig.NewRecordFile(d =>
        {
            d._game_state_save!._save![1]._play_time_in_milliseconds = 1;
            d._settings!._rating_later_times = 3;
        }));
        mark = rig.Lines().Length;
        int written = rig.Store.FilesWritten;
        rig.Load();
        Assert.True(rig.Data._is_dirty);
        rig.Settle();
        Assert.Equal(new[] { LoadLine(rig), Verify + "use loaded with longer play time." }, rig.LinesFrom(mark));
        Assert.NotSame(held, rig.Data);
        Assert.Equal(3, rig.Store.get_rating_later_times());
        Assert.Equal(TimeSpan.FromMilliseconds(1), rig.Data.get_total_play_time());
        Assert.Equal(written + 1, rig.Store.FilesWritten);

        held = rig.Data;
        File.WriteAllBytes(rig.FilePath, new byte[] { 0x98, 0x01 });
        mark = rig.Lines().Length;
        rig.Load();
        rig.Settle();
        var lines = rig.LinesFrom(mark);
        Assert.Equal(4, lines.Length);
        Assert.Equal(Verify + "keep current because loaded blank.", lines[2]);
        Assert.Equal(SetAside(rig), lines[3]);
        Assert.Same(held, rig.Data);
    }

    [Fact]
    public void Init_subscribes_the_store_to_the_save_request_and_the_load_message()
    {
        using var rig = new SettingsRig();
        Assert.True(WeakReferenceMessenger.Default.IsRegistered<EventPersistantDataSaveIfDirty>(rig.Store));
        Assert.True(WeakReferenceMessenger.Default.IsRegistered<EventPersistantDataLoad>(rig.Store));
        rig.Store.init(() => 2, t => 1); // a second init does not throw for the existing subscriptions
    }

    [Fact]
    public void Bus_messages_refuse_absent_arguments_by_name()
    {
        Assert.Equal("persistentDataAsByteArray",
            Assert.Throws<ArgumentNullException>(() => new EventPersistantDataSaving(TimeSpan.Zero, null!)).ParamName);
        Assert.Equal("persistent_data_as_stream",
            Assert.Throws<ArgumentNullException>(() => new EventPersistantDataLoad(null!)).ParamName);
    }
}
