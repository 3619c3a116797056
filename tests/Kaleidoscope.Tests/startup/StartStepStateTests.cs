using Engine.Timing;
using Engine.Hosting;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Startup;

/// <summary>What the start step leaves in the interface and the scene before and after the queued theme switch.</summary>
[Collection("app")]
public class StartStepStateTests
{
    [Fact]
    public void Interface_shows_the_default_themes_until_the_queued_switch_to_the_saved_ones_lands()
    {
        using var t = new TestApp();
        var m = t.Manager;
        m._themes_materials[0]._light_intensity = 5f;
        m._themes_materials[1]._light_intensity = 11f;
        // Recorded before the start step, as a saved file would hold them.
        t.Settings.record_theme_shape_index(2, false);
        t.Settings.record_theme_colors_index(1, false);

        t.Frames(1);
        Assert.True(m.IsThemeSwitchingNow);
        Assert.Equal((0, 0), (t.Ui._state_shape_id, t.Ui._state_color_id));
        Assert.Equal(m._themes_shapes[0]._name, t.Ui._label_chosen_shape.Text);
        Assert.Equal(m._themes_materials[0]._name, t.Ui._label_chosen_color.Text);
        Assert.Equal((0, 0), (m.CurrentBeadsPrefabsGroup, m.CurrentMaterialGroup));
        Assert.Equal(5f, m._spotlight.Intensity);

        Assert.True(t.Host.RunUntil(() => !m.IsThemeSwitchingNow, 600));
        Assert.Equal((2, 1), (t.Ui._state_shape_id, t.Ui._state_color_id));
        Assert.Equal(m._themes_shapes[2]._name, t.Ui._label_chosen_shape.Text);
        Assert.Equal(m._themes_materials[1]._name, t.Ui._label_chosen_color.Text);
        Assert.Equal((2, 1), (m.CurrentBeadsPrefabsGroup, m.CurrentMaterialGroup));
        Assert.Equal(11f, m._spotlight.Intensity);
    }

    // With 45 beads at most: 44.55, 26.55 and 22.09 beads asked for; only the first two tell truncation from rounding.
    [Fact]
    public void The_app_keeps_the_screen_awake_and_its_animations_run_while_the_chamber_stands_still()
    {
        using var t = new TestApp();
        t.Frames(1);
        Assert.Equal(Engine.Services.Application.SleepTimeoutNever, t.Game.Application.SleepTimeout);
        // Shuffle level 0 stops scaled time; an interface animation made then still ends on real time.
        t.Ui.Handler<Action<float>>("shuffle")(0f);
        Assert.Equal(0f, t.Game.Time.TimeScale);
        float value = 0f;
        Engine.Tweens.Tween tween;
        using (t.Game.Enter()) tween = t.Game.Tweens.Float(() => value, v => value = v, 1f, 0.5f);
        t.Frames(60);
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, value);
    }

    [Theory]
    [InlineData(0.99f, 44)]
    [InlineData(0.59f, 26)]
    [InlineData(0.4909091f, 22)]
    public void Saved_capacity_truncates_the_bead_count_at_start(float level, int beads)
    {
        using var t = new TestApp();
        t.Manager._beads_maximum_amount = 45;
        t.Settings.record_capacity_value(level, false);
        t.Frames(1);
        Assert.Equal(level, t.Ui._state_beads_amount_normalized);
        Assert.Equal(beads, t.Manager.BeadsDesiredAmount);
    }

    [Fact]
    public void A_later_colour_theme_with_the_same_name_takes_the_name_and_a_shape_pick_selects_it()
    {
        using var t = new TestApp();
        var m = t.Manager;
        string name = m._themes_materials[0]._name;
        Assert.Equal(name, m._themes_shapes[1]._default_materials);
        m._themes_materials[2]._name = name;
        t.Frames(1);
        Assert.True(t.Host.RunUntil(() => !m.IsThemeSwitchingNow, 600));
        Assert.Equal(2, m.MapThemeMaterialNameToIndex[name]);

        t.Ui.Handler<Action<int>>("shapes")(1);
        Assert.True(t.Host.RunUntil(() => !m.IsThemeSwitchingNow && !m.IsThemeDownloadingNow, 600));
        Assert.Equal((1, 2), (m.CurrentBeadsPrefabsGroup, m.CurrentMaterialGroup));
    }

    public static TheoryData<string, double, string> Zones => new()
    {
        { "2024-03-05T13:07:09Z", 1, "Kaleidoscope_2024.03.05_14.07.09.png" },
        { "2024-03-06T01:30:00Z", -5, "Kaleidoscope_2024.03.05_20.30.00.png" },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void Screenshot_handler_names_the_file_in_local_time(string utc, double offsetHours, string expected)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        var clock = new ManualClock(DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), zone);
        var dir = TestApp.NewDirectory();
        using var app = TestApp.Create(new AppOptions
        {
            DataDirectory = dir, Clock = clock, RandomSeed = 1, LogToConsole = false, RethrowComponentExceptions = true,
        });
        try
        {
            new HeadlessHost(app.Game).RunFrames(1);
            using (app.Game.Enter()) app.Scene.Manager.ui_screen_save_clicked();
            Assert.Equal(new[] { expected }, app.Game.Application.ScreenshotRequests);
        }
        finally
        {
            app.Shutdown(TimeSpan.FromSeconds(5));
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
