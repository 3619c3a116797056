using Kaleidoscope.Settings;
using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

/// <summary>Each setter and getter pair reaches its own field of the settings record and no other.</summary>
[Collection("app")]
public class SettingsSetterTests
{
    sealed record Pair(Action<PersistentDataController, bool> Record, Func<PersistentDataController, object> Get, Action<SettingsData> Expected, object Value);

    static Pair P<T>(Action<PersistentDataController, T, bool> record, Func<PersistentDataController, T> get, Action<SettingsData, T> field, T value) where T : notnull =>
        new((s, force) => record(s, value, force), s => get(s), d => field(d, value), value);

    // Values that differ from the first-run record's.
    static readonly Dictionary<string, Pair> Pairs = new()
    {
        ["music_volume"] = P((s, v, f) => s.record_music_volume(v, f), s => s.get_music_volume(), (d, v) => d._music_volume = v, 0.9f),
        ["music_pause"] = P((s, v, f) => s.record_music_pause(v, f), s => s.get_music_pause(), (d, v) => d._music_pause = v, true),
        ["audio_effects_volume"] = P((s, v, f) => s.record_audio_effects_volume(v, f), s => s.get_audio_effects_volume(), (d, v) => d._audio_effects_volume = v, 0.1f),
        ["audio_effects_pause"] = P((s, v, f) => s.record_audio_effects_pause(v, f), s => s.get_audio_effects_pause(), (d, v) => d._audio_effects_pause = v, true),
        ["theme_shape_index"] = P((s, v, f) => s.record_theme_shape_index(v, f), s => s.get_theme_shape_index(), (d, v) => d._theme_shape_index = v, 3u),
        ["theme_colors_index"] = P((s, v, f) => s.record_theme_colors_index(v, f), s => s.get_theme_colors_index(), (d, v) => d._theme_color_index = v, 4u),
        ["theme_background_index"] = P((s, v, f) => s.record_theme_background_index(v, f), s => s.get_theme_background_index(), (d, v) => d._theme_background_index = v, 5u),
        ["theme_song_index"] = P((s, v, f) => s.record_theme_song_index(v, f), s => s.get_theme_song_index(), (d, v) => d._theme_song_index = v, -1),
        ["rotate_on"] = P((s, v, f) => s.record_rotate_on(v, f), s => s.get_rotate_on(), (d, v) => d._auto_rotate_on = v, false),
        ["rotate_value"] = P((s, v, f) => s.record_rotate_value(v, f), s => s.get_rotate_value(), (d, v) => d._auto_rotate_value = v, 0.75f),
        ["zoom_on"] = P((s, v, f) => s.record_zoom_on(v, f), s => s.get_zoom_on(), (d, v) => d._auto_zoom_on = v, true),
        ["zoom_value"] = P((s, v, f) => s.record_zoom_value(v, f), s => s.get_zoom_value(), (d, v) => d._auto_zoom_value = v, 0.6f),
        ["move_on"] = P((s, v, f) => s.record_move_on(v, f), s => s.get_move_on(), (d, v) => d._auto_move_on = v, true),
        ["move_value"] = P((s, v, f) => s.record_move_value(v, f), s => s.get_move_value(), (d, v) => d._auto_move_value = v, 0.7f),
        ["shuffle_on"] = P((s, v, f) => s.record_shuffle_on(v, f), s => s.get_shuffle_on(), (d, v) => d._auto_shuffle_on = v, false),
        ["shuffle_value"] = P((s, v, f) => s.record_shuffle_value(v, f), s => s.get_shuffle_value(), (d, v) => d._auto_shuffle_value = v, 0.8f),
        ["capacity_value"] = P((s, v, f) => s.record_capacity_value(v, f), s => s.get_capacity_value(), (d, v) => d._capacity_value = v, 1f),
        ["allow_music_download"] = P((s, v, f) => s.record_allow_music_download(v, f), s => s.get_allow_music_download(), (d, v) => d._allow_music_download = v, true),
        ["is_asked_regarding_music_download"] = P((s, v, f) => s.record_is_asked_regarding_music_download(v, f), s => s.get_is_asked_regarding_music_download(), (d, v) => d._is_asked_regarding_music_download = v, true),
        ["rating_is_rated"] = P((s, v, f) => s.record_rating_is_rated(v, f), s => s.get_rating_is_rated(), (d, v) => d._rating_is_rated = v, true),
        ["rating_later_times"] = P((s, v, f) => s.record_rating_later_times(v, f), s => s.get_rating_later_times(), (d, v) => d._rating_later_times = v, 2),
    };

    public static TheoryData<string> Names => new(Pairs.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_setter_changes_only_its_field_and_marks_the_record_once(string name)
    {
        var pair = Pairs[name];
        using var rig = new SettingsRig();
        rig.LoadFresh();
        rig.Settle();
        var expected = Bytes.Deserialize<SettingsData>(Bytes.Serialize(rig.Data._settings));
        pair.Expected(expected);

        rig.Data._is_dirty = false;
        pair.Record(rig.Store, false);
        Assert.True(rig.Data._is_dirty);
        Assert.Equal(pair.Value, pair.Get(rig.Store));
        Assert.Equal(Bytes.ToHex(Bytes.Serialize(expected)), Bytes.ToHex(Bytes.Serialize(rig.Data._settings)));

        rig.Data._is_dirty = false;
        pair.Record(rig.Store, true);
        Assert.False(rig.Data._is_dirty);
    }
}
