using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Kaleidoscope.Settings;

// The settings file codec: one positional MessagePack array per record, written in the shortest forms.
public sealed partial class PersistentDataController
{
    static readonly object _serializer_lock = new();
    static bool serializerRegistered = false;
    static MessagePackSerializerOptions? _serializer_options;

    /// <summary>A written file nests seven arrays deep; anything much deeper is not ours.</summary>
    internal const int maximum_nesting_depth = 32;

    /// <summary>Our files are a few hundred bytes; a huge one is refused before it is read whole.</summary>
    internal const int maximum_file_length = 4 * 1024 * 1024;

    /// <summary>Configures the codec once per process: the record formatters first, then the standard ones.</summary>
    [Engine.RunBeforeSceneLoad]
    public static void SerializerInitialize()
    {
        lock (_serializer_lock)
        {
            if (serializerRegistered) return;
            var resolver = CompositeResolver.Create(GeneratedResolver.Instance, StandardResolver.Instance);
            _serializer_options = MessagePackSerializerOptions.Standard
                .WithResolver(resolver)
                .WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(maximum_nesting_depth));
            serializerRegistered = true;
        }
    }

    internal static bool serializer_registered
    {
        get { lock (_serializer_lock) return serializerRegistered; }
    }

    internal static MessagePackSerializerOptions serializer_options
    {
        get
        {
            SerializerInitialize();
            return _serializer_options!;
        }
    }

    /// <summary>
    /// Decodes a whole file: exactly one value, nothing after it. Returns null when the value is nil.
    /// Throws with a readable message when the bytes are not a settings record.
    /// </summary>
    internal static PersistentData? decode_persistent_data(ReadOnlyMemory<byte> bytes)
    {
        var options = serializer_options;
        var reader = new MessagePackReader(bytes);
        var data = options.Resolver.GetFormatterWithVerify<PersistentData?>().Deserialize(ref reader, options);
        if (!reader.End)
            throw new InvalidDataException($"The settings file holds {bytes.Length - reader.Consumed} bytes after its record.");
        return data;
    }

    /// <summary>Reads the stream whole, refusing one longer than any settings file can be.</summary>
    internal static byte[] read_bounded(Stream stream) =>
        Engine.BoundedRead.ReadToEnd(stream, maximum_file_length)
        ?? throw new InvalidDataException($"The settings file is longer than {maximum_file_length} bytes.");
}

/// <summary>Field readers and writers shared by the record formatters; strict about the forms they accept.</summary>
static class SettingsCodec
{
    const byte reserved_code = 0xC1;

    static MessagePackSerializationException unexpected(ref MessagePackReader reader, string wanted)
    {
        if (reader.End) return new MessagePackSerializationException($"The file ends where {wanted} was expected.");
        byte code = reader.NextCode;
        return new MessagePackSerializationException(
            $"Expected {wanted} but found format 0x{code:X2} ({reader.NextMessagePackType}) at byte {reader.Consumed}.");
    }

    static void expect(ref MessagePackReader reader, MessagePackType type, string wanted)
    {
        if (reader.End || reader.NextCode == reserved_code || reader.NextMessagePackType != type)
            throw unexpected(ref reader, wanted);
    }

    public static uint read_uint(ref MessagePackReader reader)
    {
        expect(ref reader, MessagePackType.Integer, "an unsigned integer");
        long at = reader.Consumed;
        try { return reader.ReadUInt32(); }
        catch (OverflowException) { throw new MessagePackSerializationException($"The integer at byte {at} does not fit an unsigned 32-bit field."); }
    }

    public static int read_int(ref MessagePackReader reader)
    {
        expect(ref reader, MessagePackType.Integer, "an integer");
        long at = reader.Consumed;
        try { return reader.ReadInt32(); }
        catch (OverflowException) { throw new MessagePackSerializationException($"The integer at byte {at} does not fit a signed 32-bit field."); }
    }

    public static float read_float(ref MessagePackReader reader)
    {
        if (reader.End || (reader.NextMessagePackType != MessagePackType.Float && reader.NextMessagePackType != MessagePackType.Integer))
            throw unexpected(ref reader, "a number");
        return reader.ReadSingle();
    }

    public static bool read_bool(ref MessagePackReader reader)
    {
        expect(ref reader, MessagePackType.Boolean, "true or false");
        return reader.ReadBoolean();
    }

    public static byte[]? read_bytes(ref MessagePackReader reader)
    {
        if (reader.TryReadNil()) return null;
        expect(ref reader, MessagePackType.Binary, "a byte string");
        var bytes = reader.ReadBytes();
        return bytes.HasValue ? System.Buffers.BuffersExtensions.ToArray(bytes.Value) : null;
    }

    public static DateTime read_date(ref MessagePackReader reader)
    {
        expect(ref reader, MessagePackType.Extension, "a timestamp");
        return reader.ReadDateTime();
    }

    /// <summary>Array header of a record or list, or -1 for nil. Maps and other values fail the decode.</summary>
    public static int read_array_header_or_nil(ref MessagePackReader reader)
    {
        if (reader.TryReadNil()) return -1;
        expect(ref reader, MessagePackType.Array, "an array or nil");
        return reader.ReadArrayHeader();
    }

    /// <summary>
    /// Skips one value whatever it holds, without recursion, refusing nesting past the codec's limit and
    /// the reserved format byte anywhere inside it.
    /// </summary>
    public static void skip(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        int limit = options.Security.MaximumObjectGraphDepth - reader.Depth;
        var pending = new Stack<long>();
        long left = 1;
        while (true)
        {
            if (left == 0)
            {
                if (pending.Count == 0) return;
                left = pending.Pop();
                continue;
            }
            left--;
            if (reader.End) throw new EndOfStreamException("The file ends inside a value.");
            if (reader.NextCode == reserved_code)
                throw new MessagePackSerializationException($"Reserved format 0xC1 at byte {reader.Consumed}.");
            long inner;
            switch (reader.NextMessagePackType)
            {
                case MessagePackType.Array: inner = reader.ReadArrayHeader(); break;
                case MessagePackType.Map: inner = 2L * reader.ReadMapHeader(); break;
                default: reader.Skip(); continue;
            }
            if (inner == 0) continue;
            if (pending.Count + 1 >= limit)
                throw new InsufficientExecutionStackException($"Values nest deeper than {options.Security.MaximumObjectGraphDepth} levels.");
            pending.Push(left);
            left = inner;
        }
    }
}

/// <summary>One codec for the four lists of records: an array of elements, each a record or nil.</summary>
public sealed class PersistentDataController_ListFormatter<T> : IMessagePackFormatter<List<T>?> where T : class
{
    public void Serialize(ref MessagePackWriter writer, List<T>? value, MessagePackSerializerOptions options)
    {
        if (value == null) { writer.WriteNil(); return; }
        var element = options.Resolver.GetFormatterWithVerify<T?>();
        writer.WriteArrayHeader(value.Count);
        foreach (var item in value) element.Serialize(ref writer, item, options);
    }

    public List<T>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        int n = SettingsCodec.read_array_header_or_nil(ref reader);
        if (n < 0) return null;
        var element = options.Resolver.GetFormatterWithVerify<T?>();
        // The header's count is the file's claim; grow as elements really arrive.
        // A nil element stays null; the loader checks every element it reads.
        var list = new List<T>(Math.Min(n, 256));
        options.Security.DepthStep(ref reader);
        try
        {
            for (int i = 0; i < n; i++) list.Add(element.Deserialize(ref reader, options)!);
        }
        finally { reader.Depth--; }
        return list;
    }
}

/// <summary>Serves the record and list codecs from a fixed table; everything else falls to the standard resolver.</summary>
public sealed class GeneratedResolver : IFormatterResolver
{
    public static readonly GeneratedResolver Instance = new();

    GeneratedResolver() { }

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            Table.TryGetValue(typeof(T), out var f) ? (IMessagePackFormatter<T>)f : null;
    }

    static readonly Dictionary<Type, object> Table = new()
    {
        [typeof(PersistentDataController.PersistentData)] = new PersistentDataController_PersistentDataFormatter(),
        [typeof(PersistentDataController.SecureData)] = new PersistentDataController_SecureDataFormatter(),
        [typeof(PersistentDataController.SecureDataEntry)] = new PersistentDataController_SecureDataEntryFormatter(),
        [typeof(PersistentDataController.SettingsData)] = new PersistentDataController_SettingsDataFormatter(),
        [typeof(PersistentDataController.NotificationWeek)] = new PersistentDataController_NotificationWeekFormatter(),
        [typeof(PersistentDataController.NotificationTime)] = new PersistentDataController_NotificationTimeFormatter(),
        [typeof(PersistentDataController.GameStateSave)] = new PersistentDataController_GameStateSaveFormatter(),
        [typeof(PersistentDataController.GameStateByGameModeSave)] = new PersistentDataController_GameStateByGameModeSaveFormatter(),
        [typeof(PersistentDataController.LevelScore)] = new PersistentDataController_LevelScoreFormatter(),
        [typeof(PersistentDataController.LevelMetrics)] = new PersistentDataController_LevelMetricsFormatter(),
        [typeof(List<PersistentDataController.GameStateByGameModeSave>)] = new PersistentDataController_ListFormatter<PersistentDataController.GameStateByGameModeSave>(),
        [typeof(List<PersistentDataController.LevelScore>)] = new PersistentDataController_ListFormatter<PersistentDataController.LevelScore>(),
        [typeof(List<PersistentDataController.NotificationTime>)] = new PersistentDataController_ListFormatter<PersistentDataController.NotificationTime>(),
        [typeof(List<PersistentDataController.SecureDataEntry>)] = new PersistentDataController_ListFormatter<PersistentDataController.SecureDataEntry>(),
    };
}

/// <summary>Shared shape of every record codec: nil or an array; positions past the known ones are skipped.</summary>
public abstract class PersistentDataController_RecordFormatter<T> : IMessagePackFormatter<T?> where T : class
{
    protected abstract int Fields { get; }
    protected abstract T Create();
    protected abstract void WriteFields(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options);
    protected abstract void ReadField(ref MessagePackReader reader, T value, int position, MessagePackSerializerOptions options);

    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value == null) { writer.WriteNil(); return; }
        writer.WriteArrayHeader(Fields);
        WriteFields(ref writer, value, options);
    }

    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        int n = SettingsCodec.read_array_header_or_nil(ref reader);
        if (n < 0) return null;
        var value = Create();
        options.Security.DepthStep(ref reader);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (i < Fields) ReadField(ref reader, value, i, options);
                else SettingsCodec.skip(ref reader, options);
            }
        }
        finally { reader.Depth--; }
        return value;
    }

    protected static void Write<TField>(ref MessagePackWriter writer, TField? value, MessagePackSerializerOptions options) where TField : class =>
        options.Resolver.GetFormatterWithVerify<TField?>().Serialize(ref writer, value, options);

    protected static TField? Read<TField>(ref MessagePackReader reader, MessagePackSerializerOptions options) where TField : class =>
        options.Resolver.GetFormatterWithVerify<TField?>().Deserialize(ref reader, options);
}

public sealed class PersistentDataController_PersistentDataFormatter : PersistentDataController_RecordFormatter<PersistentDataController.PersistentData>
{
    protected override int Fields => 8;
    protected override PersistentDataController.PersistentData Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.PersistentData v, MessagePackSerializerOptions options)
    {
        writer.Write(v._header);
        writer.Write(v._persistent_data_version);
        Write(ref writer, v._secure_data, options);
        Write(ref writer, v._settings, options);
        Write(ref writer, v._game_state_save, options);
        writer.Write(v._save_date);
        writer.Write(v._is_dirty);
        writer.Write(v._footer);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.PersistentData v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._header = SettingsCodec.read_uint(ref reader); break;
            case 1: v._persistent_data_version = SettingsCodec.read_uint(ref reader); break;
            case 2: v._secure_data = Read<PersistentDataController.SecureData>(ref reader, options); break;
            case 3: v._settings = Read<PersistentDataController.SettingsData>(ref reader, options); break;
            case 4: v._game_state_save = Read<PersistentDataController.GameStateSave>(ref reader, options); break;
            case 5: v._save_date = SettingsCodec.read_date(ref reader); break;
            case 6: v._is_dirty = SettingsCodec.read_bool(ref reader); break;
            case 7: v._footer = SettingsCodec.read_uint(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_SecureDataFormatter : PersistentDataController_RecordFormatter<PersistentDataController.SecureData>
{
    protected override int Fields => 2;
    protected override PersistentDataController.SecureData Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.SecureData v, MessagePackSerializerOptions options)
    {
        Write(ref writer, v._secure_data, options);
        writer.Write(v._secure_data_amount);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.SecureData v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._secure_data = Read<List<PersistentDataController.SecureDataEntry>>(ref reader, options); break;
            case 1: v._secure_data_amount = SettingsCodec.read_uint(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_SecureDataEntryFormatter : PersistentDataController_RecordFormatter<PersistentDataController.SecureDataEntry>
{
    protected override int Fields => 2;
    protected override PersistentDataController.SecureDataEntry Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.SecureDataEntry v, MessagePackSerializerOptions options)
    {
        writer.Write(v._key);
        writer.Write(v._value);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.SecureDataEntry v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._key = SettingsCodec.read_bytes(ref reader); break;
            case 1: v._value = SettingsCodec.read_bytes(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_SettingsDataFormatter : PersistentDataController_RecordFormatter<PersistentDataController.SettingsData>
{
    protected override int Fields => 22;
    protected override PersistentDataController.SettingsData Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.SettingsData v, MessagePackSerializerOptions options)
    {
        writer.Write(v._music_volume);
        writer.Write(v._music_pause);
        writer.Write(v._audio_effects_volume);
        writer.Write(v._audio_effects_pause);
        Write(ref writer, v._notifications, options);
        writer.Write(v._theme_shape_index);
        writer.Write(v._theme_color_index);
        writer.Write(v._theme_background_index);
        writer.Write(v._theme_song_index);
        writer.Write(v._auto_rotate_on);
        writer.Write(v._auto_rotate_value);
        writer.Write(v._auto_zoom_on);
        writer.Write(v._auto_zoom_value);
        writer.Write(v._auto_move_on);
        writer.Write(v._auto_move_value);
        writer.Write(v._auto_shuffle_on);
        writer.Write(v._auto_shuffle_value);
        writer.Write(v._capacity_value);
        writer.Write(v._allow_music_download);
        writer.Write(v._is_asked_regarding_music_download);
        writer.Write(v._rating_is_rated);
        writer.Write(v._rating_later_times);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.SettingsData v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._music_volume = SettingsCodec.read_float(ref reader); break;
            case 1: v._music_pause = SettingsCodec.read_bool(ref reader); break;
            case 2: v._audio_effects_volume = SettingsCodec.read_float(ref reader); break;
            case 3: v._audio_effects_pause = SettingsCodec.read_bool(ref reader); break;
            case 4: v._notifications = Read<PersistentDataController.NotificationWeek>(ref reader, options); break;
            case 5: v._theme_shape_index = SettingsCodec.read_uint(ref reader); break;
            case 6: v._theme_color_index = SettingsCodec.read_uint(ref reader); break;
            case 7: v._theme_background_index = SettingsCodec.read_uint(ref reader); break;
            case 8: v._theme_song_index = SettingsCodec.read_int(ref reader); break;
            case 9: v._auto_rotate_on = SettingsCodec.read_bool(ref reader); break;
            case 10: v._auto_rotate_value = SettingsCodec.read_float(ref reader); break;
            case 11: v._auto_zoom_on = SettingsCodec.read_bool(ref reader); break;
            case 12: v._auto_zoom_value = SettingsCodec.read_float(ref reader); break;
            case 13: v._auto_move_on = SettingsCodec.read_bool(ref reader); break;
            case 14: v._auto_move_value = SettingsCodec.read_float(ref reader); break;
            case 15: v._auto_shuffle_on = SettingsCodec.read_bool(ref reader); break;
            case 16: v._auto_shuffle_value = SettingsCodec.read_float(ref reader); break;
            case 17: v._capacity_value = SettingsCodec.read_float(ref reader); break;
            case 18: v._allow_music_download = SettingsCodec.read_bool(ref reader); break;
            case 19: v._is_asked_regarding_music_download = SettingsCodec.read_bool(ref reader); break;
            case 20: v._rating_is_rated = SettingsCodec.read_bool(ref reader); break;
            case 21: v._rating_later_times = SettingsCodec.read_int(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_NotificationWeekFormatter : PersistentDataController_RecordFormatter<PersistentDataController.NotificationWeek>
{
    protected override int Fields => 3;
    protected override PersistentDataController.NotificationWeek Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.NotificationWeek v, MessagePackSerializerOptions options)
    {
        Write(ref writer, v._notification_time_for_week, options);
        writer.Write(v._days_amount);
        writer.Write(v._is_enabled);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.NotificationWeek v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._notification_time_for_week = Read<List<PersistentDataController.NotificationTime>>(ref reader, options); break;
            case 1: v._days_amount = SettingsCodec.read_uint(ref reader); break;
            case 2: v._is_enabled = SettingsCodec.read_bool(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_NotificationTimeFormatter : PersistentDataController_RecordFormatter<PersistentDataController.NotificationTime>
{
    protected override int Fields => 3;
    protected override PersistentDataController.NotificationTime Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.NotificationTime v, MessagePackSerializerOptions options)
    {
        writer.Write(v._hour);
        writer.Write(v._minute);
        writer.Write(v._is_on);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.NotificationTime v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._hour = SettingsCodec.read_int(ref reader); break;
            case 1: v._minute = SettingsCodec.read_int(ref reader); break;
            case 2: v._is_on = SettingsCodec.read_bool(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_GameStateSaveFormatter : PersistentDataController_RecordFormatter<PersistentDataController.GameStateSave>
{
    protected override int Fields => 2;
    protected override PersistentDataController.GameStateSave Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.GameStateSave v, MessagePackSerializerOptions options)
    {
        Write(ref writer, v._save, options);
        writer.Write(v._game_modes_amount);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.GameStateSave v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._save = Read<List<PersistentDataController.GameStateByGameModeSave>>(ref reader, options); break;
            case 1: v._game_modes_amount = SettingsCodec.read_uint(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_GameStateByGameModeSaveFormatter : PersistentDataController_RecordFormatter<PersistentDataController.GameStateByGameModeSave>
{
    protected override int Fields => 6;
    protected override PersistentDataController.GameStateByGameModeSave Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.GameStateByGameModeSave v, MessagePackSerializerOptions options)
    {
        Write(ref writer, v._level_scores, options);
        writer.Write(v._last_played_level_id);
        writer.Write(v._last_won_level_id);
        writer.Write(v._minimum_not_won_level_id);
        writer.Write(v._levels_amount);
        writer.Write(v._play_time_in_milliseconds);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.GameStateByGameModeSave v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._level_scores = Read<List<PersistentDataController.LevelScore>>(ref reader, options); break;
            case 1: v._last_played_level_id = SettingsCodec.read_int(ref reader); break;
            case 2: v._last_won_level_id = SettingsCodec.read_int(ref reader); break;
            case 3: v._minimum_not_won_level_id = SettingsCodec.read_uint(ref reader); break;
            case 4: v._levels_amount = SettingsCodec.read_uint(ref reader); break;
            case 5: v._play_time_in_milliseconds = SettingsCodec.read_uint(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_LevelScoreFormatter : PersistentDataController_RecordFormatter<PersistentDataController.LevelScore>
{
    protected override int Fields => 6;

    // Positions the array does not reach stay absent, unlike a new score's four metrics.
    protected override PersistentDataController.LevelScore Create() => new()
    {
        _victory_with_minimum_time = null,
        _victory_with_minimum_touches = null,
        _total_played = null,
        _last_game = null,
    };

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.LevelScore v, MessagePackSerializerOptions options)
    {
        Write(ref writer, v._victory_with_minimum_time, options);
        Write(ref writer, v._victory_with_minimum_touches, options);
        Write(ref writer, v._total_played, options);
        Write(ref writer, v._last_game, options);
        writer.Write(v._play_attempts);
        writer.Write(v._play_victories);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.LevelScore v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._victory_with_minimum_time = Read<PersistentDataController.LevelMetrics>(ref reader, options); break;
            case 1: v._victory_with_minimum_touches = Read<PersistentDataController.LevelMetrics>(ref reader, options); break;
            case 2: v._total_played = Read<PersistentDataController.LevelMetrics>(ref reader, options); break;
            case 3: v._last_game = Read<PersistentDataController.LevelMetrics>(ref reader, options); break;
            case 4: v._play_attempts = SettingsCodec.read_uint(ref reader); break;
            case 5: v._play_victories = SettingsCodec.read_uint(ref reader); break;
        }
    }
}

public sealed class PersistentDataController_LevelMetricsFormatter : PersistentDataController_RecordFormatter<PersistentDataController.LevelMetrics>
{
    protected override int Fields => 4;
    protected override PersistentDataController.LevelMetrics Create() => new();

    protected override void WriteFields(ref MessagePackWriter writer, PersistentDataController.LevelMetrics v, MessagePackSerializerOptions options)
    {
        writer.Write(v._play_time_in_milliseconds);
        writer.Write(v._touches_amount);
        writer.Write(v._hints_used);
        writer.Write(v._date_start);
    }

    protected override void ReadField(ref MessagePackReader reader, PersistentDataController.LevelMetrics v, int position, MessagePackSerializerOptions options)
    {
        switch (position)
        {
            case 0: v._play_time_in_milliseconds = SettingsCodec.read_uint(ref reader); break;
            case 1: v._touches_amount = SettingsCodec.read_uint(ref reader); break;
            case 2: v._hints_used = SettingsCodec.read_uint(ref reader); break;
            case 3: v._date_start = SettingsCodec.read_date(ref reader); break;
        }
    }
}
