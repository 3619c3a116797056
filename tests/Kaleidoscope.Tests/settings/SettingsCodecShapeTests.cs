using static Kaleidoscope.Settings.PersistentDataController;
using static Kaleidoscope.Tests.Settings.Bytes;

namespace Kaleidoscope.Tests.Settings;

/// <summary>Shapes of files the codec must take whole: maps in skipped positions, many lists side by side, absent lists.</summary>
[Collection("app")]
public class SettingsCodecShapeTests
{
    // A root of nine positions: the ninth, beyond the record's fields, is skipped whatever it holds.
    const string NinePositionHead = "99 CE 1A C7 EC F0 CD B0 02 C0 C0 C0 D6 FF 00 00 00 00 C3 CE A8 02 68 36";

    [Theory]
    [InlineData("a map of two entries", "82 01 02 03 04")]
    [InlineData("a map holding arrays and maps", "82 01 92 03 04 A1 61 81 05 06")]
    [InlineData("an empty map", "80")]
    [InlineData("an array of maps", "92 81 01 02 81 03 04")]
    public void A_skipped_position_is_skipped_to_its_last_byte(string name, string extra)
    {
        var record = DecodePersistentData(Hex(NinePositionHead + extra));
        Assert.True(record != null, name);
        Assert.Equal(_magic_footer, record!._footer);
    }

    [Fact]
    public void Forty_game_modes_each_with_its_own_list_decode()
    {
        const string mode = "96 90 00 00 00 00 05";
        var save = Deserialize<GameStateSave>(Hex("92 DC 00 28" + string.Concat(Enumerable.Repeat(mode, 40)) + "28"));
        Assert.Equal(40, save._save!.Count);
        Assert.All(save._save, m => Assert.Equal(5u, m._play_time_in_milliseconds));
        Assert.Equal(40u, save._game_modes_amount);
    }

    [Fact]
    public void An_absent_list_is_written_as_nil_and_reads_back_absent()
    {
        var week = new NotificationWeek { _notification_time_for_week = null, _days_amount = 7, _is_enabled = true };
        var bytes = Serialize(week);
        Assert.Equal("93C007C3", ToHex(bytes));
        Assert.Null(Deserialize<NotificationWeek>(bytes)._notification_time_for_week);
    }

    // The play time counts the modes the record says it has, and no more than it holds.
    [Theory]
    [InlineData(3u, new uint[] { 7 }, 7)]
    [InlineData(1u, new uint[] { 7, 11 }, 7)]
    [InlineData(2u, new uint[] { 7, 11 }, 18)]
    [InlineData(0u, new uint[] { 7 }, 0)]
    public void The_total_play_time_counts_only_the_modes_both_claimed_and_present(uint claimed, uint[] held, int milliseconds)
    {
        var data = new PersistentData
        {
            _game_state_save = new GameStateSave
            {
                _game_modes_amount = claimed,
                _save = held.Select(ms => new GameStateByGameModeSave { _play_time_in_milliseconds = ms }).ToList(),
            },
        };
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), data.get_total_play_time());
    }
}
