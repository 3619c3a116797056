using Kaleidoscope.Settings;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Settings;

[Collection("app")]
public class SettingsStoreTests
{
    [Fact]
    public void Setter_stores_only_a_different_value_and_compares_floats_exactly()
    {
        using var t = new TestApp();
        var s = t.Settings;
        s._persistent_data._is_dirty = false;
        s.record_rotate_value(s.get_rotate_value(), true);
        Assert.False(s._persistent_data._is_dirty);

        s.record_rotate_value(0f, false);
        s._persistent_data._is_dirty = false;
        s.record_rotate_value(-0f, false);
        Assert.False(s._persistent_data._is_dirty);
        Assert.False(float.IsNegative(s.get_rotate_value()));

        s.record_capacity_value(float.NaN, false);
        Assert.True(s._persistent_data._is_dirty);
        s._persistent_data._is_dirty = false;
        s.record_capacity_value(float.NaN, false);
        Assert.True(s._persistent_data._is_dirty);
    }

    [Fact]
    public void Notifications_always_mark_and_a_new_week_is_enabled_while_the_default_stays_off()
    {
        using var t = new TestApp();
        var s = t.Settings;
        s._persistent_data._is_dirty = false;
        s.record_notifications(s.get_notifications()!, false);
        Assert.True(s._persistent_data._is_dirty);
        var week = s.get_notifications()!;
        Assert.True(week._is_enabled);
        Assert.Equal(7u, week._days_amount);
        Assert.Equal(new[] { (15, 15), (19, 15), (18, 30), (18, 15), (18, 15), (17, 15), (15, 15) },
            week._notification_time_for_week!.Select(d => (d._hour, d._minute)));
        Assert.False(PersistentDataController.DefaultNotificationWeekForTests._is_enabled);
    }

    [Fact]
    public void New_record_sizes_its_game_state_from_the_theme_counts()
    {
        using var t = new TestApp();
        var save = t.Settings.get_game_state_save()!;
        Assert.Equal(2u, save._game_modes_amount);
        Assert.Equal(t.Manager._themes_shapes.Length, save._save![0]._level_scores!.Count);
        Assert.Equal(t.Manager._themes_materials.Length, save._save[1]._level_scores!.Count);
        Assert.All(save._save, m =>
        {
            Assert.Equal(-1, m._last_played_level_id);
            Assert.Equal(-1, m._last_won_level_id);
            Assert.Equal(0u, m._minimum_not_won_level_id);
            Assert.Equal((uint)m._level_scores!.Count, m._levels_amount);
        });
        Assert.Equal(TimeSpan.Zero, t.Settings._persistent_data.get_total_play_time());
    }
}
