using System.Diagnostics;
using Kaleidoscope.Tests.TestSupport;
using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

/// <summary>Files that decode but hold hostile levels, and paths that are not plain files.</summary>
[Collection("app")]
public class SettingsHostileFileTests
{
    public static TheoryData<float, float> Levels => new()
    {
        { float.NaN, -1f },
        { float.PositiveInfinity, -1f },
        { float.NegativeInfinity, -1f },
        { 1e30f, 1f },
        { -5f, 0f },
        { 1.5f, 1f },
        { 0.75f, 0.75f },
        { 1f, 1f },                       // the ends of the range are kept as they are
        { 0f, 0f },
        { MathF.BitIncrement(1f), 1f },   // and the nearest values past them are not
        { -float.Epsilon, 0f },
    };

    static byte[] FileWithLevels(float level) => SettingsRig.NewRecordFile(d =>
    {
        var s = d._settings!;
        s._auto_zoom_on = s._auto_rotate_on = s._auto_move_on = s._auto_shuffle_on = true;
        s._auto_zoom_value = s._auto_rotate_value = s._auto_move_value = s._auto_shuffle_value = level;
        s._capacity_value = s._music_volume = s._audio_effects_volume = level;
        s._theme_song_index = 1;
    });

    /// <summary>-1 in the table stands for "the level's default".</summary>
    [Theory, MemberData(nameof(Levels))]
    public void Loaded_levels_are_clamped_and_non_finite_ones_take_their_defaults(float stored, float expected)
    {
        using var rig = new SettingsRig();
        File.WriteAllBytes(rig.FilePath, FileWithLevels(stored));
        rig.LoadFresh();
        rig.Settle();
        var s = rig.Data._settings!;
        float Want(float d) => expected < 0 ? d : expected;
        Assert.Equal(Want(0.3f), s._auto_zoom_value);
        Assert.Equal(Want(0.25f), s._auto_rotate_value);
        Assert.Equal(Want(0.3f), s._auto_move_value);
        Assert.Equal(Want(0.5f), s._auto_shuffle_value);
        Assert.Equal(Want(30f / 45f), s._capacity_value);
        Assert.Equal(Want(0.4f), s._music_volume);
        Assert.Equal(Want(0.55f), s._audio_effects_volume);
        // What could be read is kept; a repaired file is written back so the next start reads it clean.
        Assert.True(s._auto_zoom_on);
        Assert.Equal(1, s._theme_song_index);
        if (stored >= 0f && stored <= 1f) Assert.Empty(rig.Errors());
        else
        {
            var line = Assert.Single(rig.Errors());
            Assert.StartsWith("PersistentDataController, load, levels out of range were repaired: _music_volume ", line);
            Assert.Contains(", _capacity_value ", line);
        }
        var written = DecodePersistentData(rig.FileBytes())!._settings!;
        Assert.Equal(s._auto_zoom_value, written._auto_zoom_value);
        Assert.Equal(s._capacity_value, written._capacity_value);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e30f)]
    [InlineData(-1e30f)]
    public void The_app_with_hostile_saved_levels_keeps_a_finite_view(float level)
    {
        var dir = TestApp.NewDirectory();
        File.WriteAllBytes(Path.Combine(dir, SettingsRig.FileName), FileWithLevels(level));
        try
        {
            using var t = new TestApp(dataDirectory: dir);
            t.Frames(400);
            var scale = t.Manager._kaleidoscope_view_scale.Transform.LocalScale;
            Assert.True(float.IsFinite(scale.X) && scale.X > 0.1f && scale.X < 10f, $"view scale {scale}");
            var move = t.Manager._kaleidoscope_view_move.Transform.LocalPosition;
            Assert.True(float.IsFinite(move.X) && float.IsFinite(move.Y), $"view move {move}");
            Assert.True(float.IsFinite(t.Settings.get_zoom_value()) && t.Settings.get_zoom_value() is >= 0f and <= 1f);
            Assert.True(t.Settings.get_zoom_on());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_pipe_at_the_settings_path_is_an_unreadable_file_and_does_not_block()
    {
        using var rig = new SettingsRig();
        MakeFifo(rig.FilePath);
        var load = Task.Run(() => rig.LoadFresh());
        // A bounded blocking wait on purpose: the open under test is what may block.
#pragma warning disable xUnit1031
        bool ended = load.Wait(TimeSpan.FromSeconds(20));
#pragma warning restore xUnit1031
        if (!ended)
        {
            // Let the blocked open go, so the test ends as a failure rather than a hang.
            using var writer = new FileStream(rig.FilePath, FileMode.Open, FileAccess.Write);
        }
        Assert.True(ended, "load blocked on a pipe");
        rig.Settle();
        Assert.Empty(rig.Lines()); // the failure path: no load line, a new record, written at once
        Assert.Equal(_persistent_data_current_version, rig.Data._persistent_data_version);
        Assert.Equal(1, rig.Store.FilesWritten);
        Assert.NotNull(DecodePersistentData(rig.FileBytes()));
        Assert.Equal(0, SettingsRig.DescriptorsOn(rig.FilePath)); // the pipe opened for the check is closed
    }

    [Fact]
    public void A_folder_at_the_settings_path_is_an_unreadable_file()
    {
        using var rig = new SettingsRig();
        Directory.CreateDirectory(rig.FilePath);
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal(_persistent_data_current_version, rig.Data._persistent_data_version);
        Assert.StartsWith("PersistentDataController, could not save_if_dirty file, ex: ", Assert.Single(rig.Errors()));
        // The new content could not take the folder's name: it is not left beside it, and it stays to be saved.
        Assert.Empty(Directory.GetFiles(rig.Directory));
        Assert.True(rig.Data._is_dirty);
    }

    [Fact]
    public void A_save_left_unfinished_by_a_kill_is_removed_at_start_and_the_settings_survive()
    {
        using var rig = new SettingsRig();
        var file = FileWithLevels(0.75f);
        File.WriteAllBytes(rig.FilePath, file);
        File.WriteAllBytes(rig.FilePath + ".tmp", file[..40]);
        rig.LoadFresh();
        rig.Settle();
        Assert.False(File.Exists(rig.FilePath + ".tmp"));
        Assert.Equal(0.75f, rig.Store.get_capacity_value());
        Assert.Empty(rig.Errors());
    }

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
