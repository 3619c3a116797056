using Kaleidoscope.Tests.TestSupport;
using static Kaleidoscope.Settings.PersistentDataController;
using static Kaleidoscope.Tests.Settings.Bytes;

namespace Kaleidoscope.Tests.Settings;

[Collection("app")]
public class SettingsCodecTests
{
    const string NewLevelScore =
        "96" +
        "94 00 00 00 C7 0C FF 00 00 00 00 FF FF FF F1 88 6E 09 00" +
        "94 00 00 00 C7 0C FF 00 00 00 00 FF FF FF F1 88 6E 09 00" +
        "94 00 00 00 C7 0C FF 00 00 00 00 FF FF FF F1 88 6E 09 00" +
        "94 00 00 00 C7 0C FF 00 00 00 00 FF FF FF F1 88 6E 09 00" +
        "00 00";

    /// <summary>A new record with two shape themes, one colour theme, capacity 30/45, saved 2024-05-01 10:20:30.1234567 UTC.</summary>
    internal static readonly string NewRecordFixture =
        "98 CE 1A C7 EC F0 CD B0 02" +
        "92 90 00" +
        "DC 00 16 CA 3E CC CC CD C2 CA 3F 0C CC CD C2" +
        "93 97 93 0F 0F C3 93 13 0F C3 93 12 1E C3 93 12 0F C3 93 12 0F C3 93 11 0F C3 93 0F 0F C3 07 C3" +
        "00 00 00 00" +
        "C3 CA 3E 80 00 00 C2 CA 3E 99 99 9A C2 CA 3E 99 99 9A C3 CA 3F 00 00 00 CA 3F 2A AA AB C2 C2 C2 00" +
        "92 92" +
        "96 92" + NewLevelScore + NewLevelScore + "FF FF 00 02 00" +
        "96 91" + NewLevelScore + "FF FF 00 01 00" +
        "02" +
        "D7 FF 1D 6F 32 F0 66 32 17 6E" +
        "C3 CE A8 02 68 36";

    [Fact]
    public void First_start_writes_the_new_record_byte_for_byte()
    {
        var expected = Hex(NewRecordFixture);
        Assert.Equal(366, expected.Length);
        using var rig = new SettingsRig(now: SettingsRig.FixtureInstant);
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal(ToHex(expected), ToHex(rig.FileBytes()));
        // The stamped date is local time of the same instant.
        Assert.Equal(DateTimeKind.Local, rig.Data._save_date.Kind);
        Assert.Equal(SettingsRig.FixtureInstant.UtcDateTime, rig.Data._save_date.ToUniversalTime());
    }

    [Fact]
    public void The_fixture_reads_back_and_writes_again_to_the_same_bytes()
    {
        var bytes = Hex(NewRecordFixture);
        var data = DecodePersistentData(bytes)!;
        Assert.Equal(_magic_header, data._header);
        Assert.Equal(_magic_footer, data._footer);
        Assert.Equal(30f / 45f, data._settings!._capacity_value);
        Assert.Equal(DateTimeKind.Utc, data._save_date.Kind);
        Assert.Equal(SettingsRig.FixtureInstant.UtcDateTime.Ticks, data._save_date.Ticks);
        Assert.Equal(ToHex(bytes), ToHex(data.convert_persistent_data_to_byte_array()));
    }

    public static TheoryData<string, string> FieldVectors => new()
    {
        // unsigned 200, 70000, 0; a date on a whole second takes the 32-bit form
        { "metrics 200 70000 0 32-bit date", "94 CC C8 CE 00 01 11 70 00 D6 FF 66 32 17 6E" },
        // int -1, -33 and 128
        { "time -1 -33 true", "93 FF D0 DF C3" },
        { "time 128 0 false", "93 CC 80 00 C2" },
        { "time -129 32767 true", "93 D1 FF 7F CD 7F FF C3" },
        { "time int.MinValue 65536 false", "93 D2 80 00 00 00 CE 00 01 00 00 C2" },
    };

    [Theory]
    [MemberData(nameof(FieldVectors))]
    public void Fields_are_written_in_their_shortest_form(string name, string hex)
    {
        byte[] written = name switch
        {
            "metrics 200 70000 0 32-bit date" => Serialize(new LevelMetrics
            {
                _play_time_in_milliseconds = 200, _touches_amount = 70000, _hints_used = 0,
                _date_start = new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Utc),
            }),
            "time -1 -33 true" => Serialize(new NotificationTime { _hour = -1, _minute = -33, _is_on = true }),
            "time 128 0 false" => Serialize(new NotificationTime { _hour = 128, _minute = 0, _is_on = false }),
            "time -129 32767 true" => Serialize(new NotificationTime { _hour = -129, _minute = 32767, _is_on = true }),
            "time int.MinValue 65536 false" => Serialize(new NotificationTime { _hour = int.MinValue, _minute = 65536 }),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(ToHex(Hex(hex)), ToHex(written));
    }

    public static TheoryData<string, DateTime, string> Dates => new()
    {
        { "32-bit", new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Utc), "D6 FF 66 32 17 6E" },
        { "64-bit", SettingsRig.FixtureInstant.UtcDateTime, "D7 FF 1D 6F 32 F0 66 32 17 6E" },
        { "zero date, 96-bit", default, "C7 0C FF 00 00 00 00 FF FF FF F1 88 6E 09 00" },
        { "after 2514, 96-bit", new DateTime(2600, 1, 1, 0, 0, 0, DateTimeKind.Utc), "C7 0C FF 00 00 00 00 00 00 00 04 A0 FE 72 80" },
        { "unspecified kind is taken as UTC", new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Unspecified), "D6 FF 66 32 17 6E" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void Dates_use_the_smallest_timestamp_form_and_read_back_to_the_same_tick(string name, DateTime date, string hex)
    {
        var metrics = new LevelMetrics { _date_start = date };
        var bytes = Serialize(metrics);
        Assert.True(ToHex(bytes).EndsWith(ToHex(Hex(hex))), name);
        var back = Deserialize<LevelMetrics>(bytes);
        Assert.Equal(date.Ticks, back._date_start.Ticks);
        Assert.Equal(DateTimeKind.Utc, back._date_start.Kind);
        Assert.Equal(ToHex(bytes), ToHex(Serialize(back)));
    }

    [Fact]
    public void A_local_date_is_written_as_its_utc_instant()
    {
        var utc = SettingsRig.FixtureInstant.UtcDateTime;
        var local = Serialize(new LevelMetrics { _date_start = utc.ToLocalTime() });
        Assert.Equal(ToHex(Serialize(new LevelMetrics { _date_start = utc })), ToHex(local));
    }

    [Fact]
    public void Byte_strings_use_the_bin_family_and_nil_for_absent()
    {
        var entry = new SecureDataEntry { _key = new byte[] { 1, 2 }, _value = null };
        Assert.Equal("92C4020102C0", ToHex(Serialize(entry)));
        var big = new SecureDataEntry { _key = new byte[300], _value = new byte[70000] };
        var bytes = Serialize(big);
        Assert.Equal("92C5012C", ToHex(bytes[..4]));
        Assert.Equal(0xC6, bytes[4 + 300]);
        var back = Deserialize<SecureDataEntry>(bytes);
        Assert.Equal(300, back._key!.Length);
        Assert.Equal(70000, back._value!.Length);
    }

    // ---- reading what the writer never writes ----

    static byte[] Settings(int count, Action<Bytes.Writer>? after = null) => Write(w =>
    {
        w.Array(count);
        var fields = new Action<Bytes.Writer>[]
        {
            x => x.Float(0.4f), x => x.Bool(true), x => x.Float(0.55f), x => x.Bool(false), x => x.Nil(),
            x => x.UInt(1), x => x.UInt(2), x => x.UInt(3), x => x.Int(-4), x => x.Bool(true), x => x.Float(0.25f),
            x => x.Bool(false), x => x.Float(0.3f), x => x.Bool(false), x => x.Float(0.3f), x => x.Bool(true),
            x => x.Float(0.5f), x => x.Float(0.75f), x => x.Bool(true), x => x.Bool(true), x => x.Bool(true), x => x.Int(9),
        };
        for (int i = 0; i < Math.Min(count, 22); i++) fields[i](w);
        after?.Invoke(w);
    });

    [Fact]
    public void A_longer_settings_array_skips_its_extra_positions_whatever_they_hold()
    {
        var bytes = Settings(25, w => w.Raw("82 A1 61 92 C0 CB 3F F0 00 00 00 00 00 00 A3 78 79 7A C3").Raw("D6 FF 00 00 00 01").Array(0));
        var s = Deserialize<SettingsData>(bytes);
        Assert.Equal(9, s._rating_later_times);
        Assert.Equal(0.75f, s._capacity_value);
        Assert.Equal(-4, s._theme_song_index);
    }

    [Fact]
    public void A_shorter_array_leaves_zero_values_and_an_empty_one_leaves_all()
    {
        var s = Deserialize<SettingsData>(Settings(21));
        Assert.True(s._rating_is_rated);
        Assert.Equal(0, s._rating_later_times);

        var empty = Deserialize<SettingsData>(Hex("90"));
        Assert.Equal(0f, empty._music_volume);
        Assert.False(empty._auto_rotate_on);
        Assert.Null(empty._notifications);

        var score = Deserialize<LevelScore>(Hex("92 C0 94 01 02 03 D6 FF 00 00 00 00"));
        Assert.Null(score._victory_with_minimum_time);
        Assert.Equal(3u, score._victory_with_minimum_touches!._hints_used);
        Assert.Null(score._total_played);
        Assert.Null(score._last_game);

        var metrics = Deserialize<LevelMetrics>(Hex("91 05"));
        Assert.Equal(0L, metrics._date_start.Ticks);
    }

    [Fact]
    public void A_short_root_decodes_with_footer_zero_and_a_nil_settings_position_is_absent()
    {
        var file = Hex(NewRecordFixture);
        var shortRoot = Write(w => w.Raw("94 CE 1A C7 EC F0 CD B0 02 92 90 00 C0"));
        var data = DecodePersistentData(shortRoot)!;
        Assert.Equal(_magic_header, data._header);
        Assert.Null(data._settings);
        Assert.Null(data._game_state_save);
        Assert.Equal(0u, data._footer);
        Assert.Null(DecodePersistentData(Hex("C0")));
        Assert.NotNull(DecodePersistentData(file));
    }

    public static TheoryData<string, string> AcceptedNumbers => new()
    {
        { "uint 8", "CC 05" }, { "uint 16", "CD 00 05" }, { "uint 32", "CE 00 00 00 05" },
        { "uint 64", "CF 00 00 00 00 00 00 00 05" }, { "int 8", "D0 05" }, { "int 16", "D1 00 05" },
        { "int 32", "D2 00 00 00 05" }, { "int 64", "D3 00 00 00 00 00 00 00 05" }, { "fixint", "05" },
    };

    [Theory]
    [MemberData(nameof(AcceptedNumbers))]
    public void Every_integer_form_reads_into_unsigned_int_and_float_fields(string name, string five)
    {
        var week = Deserialize<NotificationWeek>(Hex("93 C0" + five + "C3"));
        Assert.Equal(5u, week._days_amount);
        var time = Deserialize<NotificationTime>(Hex("93" + five + five + "C2"));
        Assert.Equal(5, time._hour);
        var settings = Deserialize<SettingsData>(Hex("91" + five));
        Assert.True(settings._music_volume == 5f, name);
    }

    [Fact]
    public void Float64_is_narrowed_and_negative_ints_read_into_int_fields()
    {
        var settings = Deserialize<SettingsData>(Hex("91 CB 3F D9 99 99 99 99 99 9A"));
        Assert.Equal(0.4f, settings._music_volume);
        var time = Deserialize<NotificationTime>(Hex("92 D3 FF FF FF FF FF FF FF FE E0"));
        Assert.Equal(-2, time._hour);
        Assert.Equal(-32, time._minute);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "bool field holding 0", "93 C0 07 00" },
        { "map instead of an array", "81 00 00" },
        { "reserved byte", "C1" },
        { "reserved byte inside a skipped position", "94 C0 00 C3 91 C1" },
        { "negative integer in an unsigned field", "92 C0 FF" },
        { "unsigned above 32 bits", "92 C0 CF 00 00 00 01 00 00 00 00" },
        { "float in an unsigned field", "92 C0 CA 3F 80 00 00" },
        { "ends inside a value", "92 C0 CD 01" },
        { "ends before all positions", "93 C0 05" },
        { "array count beyond the file", "DD FF FF FF FF C0" },
        { "nil element is fine but an int element is not", "93 92 C0 01 00 C3" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_week_in_a_form_it_does_not_accept_fails_the_decode(string name, string hex)
    {
        var e = Record.Exception(() => Deserialize<NotificationWeek>(Hex(hex)));
        Assert.True(e != null, name);
    }

    public static TheoryData<string, byte[]> RefusedFiles => new()
    {
        { "a bool field holding 0", Hex(NewRecordFixture.Replace("C3 CE A8 02 68 36", "00 CE A8 02 68 36")) },
        { "a date that is not a timestamp", Hex(NewRecordFixture.Replace("D7 FF 1D 6F 32 F0 66 32 17 6E", "CE 66 32 17 6E")) },
        { "a timestamp of another extension type", Hex(NewRecordFixture.Replace("D7 FF 1D 6F 32 F0 66 32 17 6E", "D7 01 1D 6F 32 F0 66 32 17 6E")) },
        { "a timestamp of 2 bytes", Hex(NewRecordFixture.Replace("D7 FF 1D 6F 32 F0 66 32 17 6E", "D5 FF 00 01")) },
        { "bytes after the record", Hex(NewRecordFixture + "C0") },
        { "the root is a map", Hex("81 00 00") },
        { "an empty file", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_in_a_form_it_does_not_accept_fails_the_decode(string name, byte[] bytes)
    {
        var e = Record.Exception(() => DecodePersistentData(bytes));
        Assert.True(e != null, name);
        Assert.False(string.IsNullOrWhiteSpace(e!.Message));
    }

    [Fact]
    public void Byte_strings_refuse_the_str_family()
    {
        Assert.ThrowsAny<Exception>(() => Deserialize<SecureDataEntry>(Hex("91 A2 61 62")));
        Assert.ThrowsAny<Exception>(() => Deserialize<SecureDataEntry>(Hex("91 D9 02 61 62")));
        Assert.Equal(2, Deserialize<SecureDataEntry>(Hex("91 C4 02 61 62"))._key!.Length);
    }

    [Fact]
    public void Int_fields_refuse_values_above_int_range()
    {
        Assert.ThrowsAny<Exception>(() => Deserialize<NotificationTime>(Hex("93 CE 80 00 00 00 00 C2")));
        Assert.Equal(int.MaxValue, Deserialize<NotificationTime>(Hex("93 CE 7F FF FF FF 00 C2"))._hour);
    }

    [Fact]
    public void Deep_nesting_in_a_skipped_position_is_refused_without_exhausting_the_stack()
    {
        const int depth = 200_000;
        // A root of nine positions: the ninth, beyond the record's fields, is skipped.
        var head = Hex("99 CE 1A C7 EC F0 CD B0 02 C0 C0 C0 D6 FF 00 00 00 00 C3 CE A8 02 68 36");
        var nested = Enumerable.Repeat((byte)0x91, depth).Append((byte)0xC0);
        var file = head.Concat(nested).ToArray();
        var e = Record.Exception(() => DecodePersistentData(file));
        Assert.NotNull(e);

        // Moderate nesting in a skipped position is fine.
        var shallow = head.Concat(Enumerable.Repeat((byte)0x91, 8)).Append((byte)0xC0).ToArray();
        Assert.Equal(_magic_footer, DecodePersistentData(shallow)!._footer);
    }

    [Fact]
    public void A_list_claiming_millions_of_elements_fails_without_allocating_them()
    {
        // A list header of 2^31-1 level scores followed by nothing.
        var bytes = Hex("96 DD 7F FF FF FF");
        Assert.ThrowsAny<Exception>(() => Deserialize<GameStateByGameModeSave>(bytes));
        var big = Hex("96 DD 00 01 86 A0").Concat(Enumerable.Repeat((byte)0xC0, 100_000)).Concat(Hex("00 00 00 00 00")).ToArray();
        var mode = Deserialize<GameStateByGameModeSave>(big);
        Assert.Equal(100_000, mode._level_scores!.Count);
    }

    [Fact]
    public void The_serializer_is_configured_once_before_the_scene_loads()
    {
        var method = typeof(Kaleidoscope.Settings.PersistentDataController).GetMethod("SerializerInitialize")!;
        Assert.NotNull(method.GetCustomAttributes(typeof(Engine.Core.RunBeforeSceneLoadAttribute), false).SingleOrDefault());
        using var t = new TestApp();
        Assert.True(SerializerRegistered);
        var before = SerializerOptions;
        SerializerInitialize();
        Assert.Same(before, SerializerOptions);
    }
}
