using System.Numerics;
using Engine.Core;
using Engine.Services;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Startup;

[Collection("app")]
public class StartupTests
{
    [Fact]
    public void First_run_record_takes_the_scene_defaults_and_the_interface_shows_them()
    {
        using var t = new TestApp();
        var s = t.Settings;
        Assert.Equal(0u, s.get_theme_shape_index());
        Assert.Equal(0u, s.get_theme_colors_index());
        Assert.Equal(0u, s.get_theme_background_index());
        Assert.Equal(0, s.get_theme_song_index());
        Assert.True(s.get_rotate_on());
        Assert.Equal(0.25f, s.get_rotate_value());
        Assert.False(s.get_zoom_on());
        Assert.Equal(0.3f, s.get_zoom_value());
        Assert.False(s.get_move_on());
        Assert.Equal(0.3f, s.get_move_value());
        Assert.True(s.get_shuffle_on());
        Assert.Equal(0.5f, s.get_shuffle_value());
        Assert.Equal(88f / 132f, s.get_capacity_value());
        Assert.False(s.get_allow_music_download());
        Assert.False(s.get_is_asked_regarding_music_download());
        Assert.False(s.get_rating_is_rated());
        Assert.Equal(0, s.get_rating_later_times());
        Assert.Equal(0.4f, s.get_music_volume());
        Assert.Equal(0.55f, s.get_audio_effects_volume());

        t.Frames(1);
        var ui = t.Ui;
        Assert.True(ui._state_auto_rotation_is_on);
        Assert.Equal(0.25f, ui._state_auto_rotation_normalized);
        Assert.Equal(0.5f, ui._state_auto_shuffle_normalized);
        Assert.Equal(88f / 132f, ui._state_beads_amount_normalized);
        Assert.Equal(88, t.Manager.BeadsDesiredAmount);
        Assert.Equal(Path.Combine(t.DataDirectory, "b50ab2be3875eee7"), t.Manager.persistent_data_path);
        Assert.Equal(Application.SleepTimeoutNever, t.Game.Application.SleepTimeout);
        Assert.True(t.Game.Tweens.DefaultIgnoreTimeScale);
    }

    [Fact]
    public void Start_step_hands_the_interface_fourteen_handlers_and_leaves_overlay_cancel_empty()
    {
        using var t = new TestApp();
        t.Frames(1);
        var handlers = t.Ui.Handlers;
        Assert.Equal(15, handlers.Count);
        Assert.Null(handlers["overlay_cancel"]);
        Assert.All(handlers.Where(h => h.Key != "overlay_cancel"), h => Assert.True(h.Value != null, h.Key));
    }

    [Theory]
    [InlineData(0.4909091f, 22)]
    [InlineData(0.9999997f, 44)]
    [InlineData(0f, 0)]
    [InlineData(1f, 45)]
    public void Capacity_level_truncates_toward_zero(float level, int beads)
    {
        using var t = new TestApp();
        t.Frames(1);
        t.Manager._beads_maximum_amount = 45;
        t.Ui.Handler<Action<float>>("beads_amount")(level);
        Assert.Equal(beads, t.Manager.BeadsDesiredAmount);
        Assert.Equal(level, t.Settings.get_capacity_value());
    }

    [Fact]
    public void Shuffle_level_sets_spin_factor_time_scale_and_physics_step_and_zero_keeps_the_step()
    {
        using var t = new TestApp();
        t.Frames(1);
        var shuffle = t.Ui.Handler<Action<float>>("shuffle");
        shuffle(0.25f);
        Assert.Equal(0.5f, t.Game.Time.TimeScale);
        Assert.Equal(0.01f, t.Game.Time.FixedDeltaTime, 6);
        Assert.Equal(0.25f, t.Manager.CurrentNormalRotationSpeed);
        shuffle(0f);
        Assert.Equal(0f, t.Game.Time.TimeScale);
        Assert.Equal(0.01f, t.Game.Time.FixedDeltaTime, 6);
        Assert.False(t.Settings.get_shuffle_on());
        Assert.Equal(0f, t.Settings.get_shuffle_value());
        shuffle(1f);
        Assert.Equal(2f, t.Game.Time.TimeScale);
        Assert.Equal(0.04f, t.Game.Time.FixedDeltaTime, 6);
        Assert.True(t.Settings.get_shuffle_on());
    }

    [Fact]
    public void Saved_shuffle_level_reaches_only_the_interface()
    {
        using var t = new TestApp();
        t.Settings.record_shuffle_value(0.8f, false);
        // The start step has not run yet: it copies the stored level into the interface.
        t.Frames(1);
        Assert.Equal(0.8f, t.Ui._state_auto_shuffle_normalized);
        Assert.Equal(0.5f, t.Manager.CurrentNormalRotationSpeed);
        Assert.Equal(1f, t.Game.Time.TimeScale);
        Assert.Equal(0.02f, t.Game.Time.FixedDeltaTime);
    }

    [Fact]
    public void Chamber_turns_about_its_own_axis_by_speed_times_spin_factor_times_step()
    {
        using var t = new TestApp();
        t.Frames(1);
        var body = t.App.Scene.ChamberBody;
        var before = body.Rotation;
        long physicsBefore = t.Game.Physics.StepCount;
        t.Frames(25);
        long n = t.Game.Physics.StepCount - physicsBefore;
        float degrees = t.Manager._rotation_speed * 0.5f * 0.02f * n;
        var expected = before * MathUtil.AngleAxis(degrees, Vector3.UnitY);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), body.Rotation)) > 0.999999f,
            $"expected {expected}, got {body.Rotation}");
        // The axis is the chamber's own Y: it does not move.
        var axisBefore = Vector3.Transform(Vector3.UnitY, before);
        var axisAfter = Vector3.Transform(Vector3.UnitY, body.Rotation);
        Assert.True(Vector3.Distance(axisBefore, axisAfter) < 1e-4f);
    }

    [Fact]
    public void Theme_count_functions_read_the_scene_arrays()
    {
        using var t = new TestApp();
        var m = t.Manager;
        // Counts that differ tell which array each type reads.
        m._themes_materials = m._themes_materials[..(m._themes_shapes.Length - 1)];
        Assert.Equal(2, m.ThemesTypesAmountForTests());
        Assert.Equal(m._themes_shapes.Length, m.ThemeSizeForTests(0));
        foreach (var type in new[] { 1, 2, -1 })
            Assert.Equal(m._themes_materials.Length, m.ThemeSizeForTests(type));
    }

    [Fact]
    public void Screenshot_name_uses_local_time_to_the_second()
    {
        var name = Kaleidoscope.Scenes.kaleidoscope_manager.ScreenshotFileName(new DateTime(2024, 3, 5, 14, 7, 9, 500));
        Assert.Equal("Kaleidoscope_2024.03.05_14.07.09.png", name);
    }
}

[Collection("app")]
public class SavedIdTests
{
    // Just past the end (the first id a later build could add) and far past it.
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void Saved_ids_beyond_the_scene_arrays_fall_back_to_the_defaults(int beyond)
    {
        var dir = TestApp.NewDirectory();
        using (var first = new TestApp(dataDirectory: dir))
        {
            first.Frames(2);
            first.Settings.record_theme_background_index((uint)(first.Manager._backgrounds.Length + beyond), false);
            first.Settings.record_theme_shape_index((uint)(first.Manager._themes_shapes.Length + beyond), false);
            first.Settings.record_theme_colors_index(2, false);
        }
        using var t = new TestApp(dataDirectory: dir);
        t.Frames(1);
        Assert.True(t.Host.RunUntil(() => !t.Manager.IsThemeSwitchingNow, 600));
        Assert.Equal(0, t.Manager.CurrentBackground);
        Assert.Equal(0, t.Ui._state_background_id);
        Assert.Equal(0, t.Manager.CurrentBeadsPrefabsGroup);
        Assert.Equal(2, t.Manager.CurrentMaterialGroup); // in range: kept
        Assert.DoesNotContain(t.Game.Log.Lines, l => l.Level == Engine.Services.LogLevel.Error);
    }
}
