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
    [Engine.Core.RunBeforeSceneLoad]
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
        Engine.Services.BoundedRead.ReadToEnd(stream, maximum_file_length)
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

/// <summary>
/// Shared shape of every record codec: nil or an array of the record's fields in the order of its table;
/// positions past the known ones are skipped, positions the array does not reach keep the new record's values.
/// </summary>
public abstract class PersistentDataController_RecordFormatter<T> : IMessagePackFormatter<T?> where T : class, new()
{
    protected delegate ref TField FieldAt<TField>(T record);
    protected delegate void FieldWriter(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options);
    protected delegate void FieldReader(ref MessagePackReader reader, T record, MessagePackSerializerOptions options);

    /// <summary>One field: how it is written and read. Its place in the table is its position in the file.</summary>
    protected readonly record struct Field(FieldWriter Write, FieldReader Read);

    /// <summary>The record's fields, in file order; writing and reading both go by it.</summary>
    protected abstract Field[] Fields { get; }
    /// <summary>The record a read starts from, before its fields are filled.</summary>
    protected virtual T Create() => new();

    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value == null) { writer.WriteNil(); return; }
        var fields = Fields;
        writer.WriteArrayHeader(fields.Length);
        foreach (var f in fields) f.Write(ref writer, value, options);
    }

    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        int n = SettingsCodec.read_array_header_or_nil(ref reader);
        if (n < 0) return null;
        var value = Create();
        var fields = Fields;
        options.Security.DepthStep(ref reader);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (i < fields.Length) fields[i].Read(ref reader, value, options);
                else SettingsCodec.skip(ref reader, options);
            }
        }
        finally { reader.Depth--; }
        return value;
    }

    protected delegate void ValueWriter<TField>(ref MessagePackWriter writer, TField value);
    protected delegate TField ValueReader<TField>(ref MessagePackReader reader);

    // One field of a plain kind: the codec's own reader, the writer's overload for the type.
    static Field Plain<TField>(FieldAt<TField> at, ValueWriter<TField> write, ValueReader<TField> read) => new(
        (ref MessagePackWriter w, T v, MessagePackSerializerOptions _) => write(ref w, at(v)),
        (ref MessagePackReader r, T v, MessagePackSerializerOptions _) => at(v) = read(ref r));

    protected static Field UInt(FieldAt<uint> at) => Plain(at, (ref MessagePackWriter w, uint x) => w.Write(x), SettingsCodec.read_uint);
    protected static Field Int(FieldAt<int> at) => Plain(at, (ref MessagePackWriter w, int x) => w.Write(x), SettingsCodec.read_int);
    protected static Field Float(FieldAt<float> at) => Plain(at, (ref MessagePackWriter w, float x) => w.Write(x), SettingsCodec.read_float);
    protected static Field Bool(FieldAt<bool> at) => Plain(at, (ref MessagePackWriter w, bool x) => w.Write(x), SettingsCodec.read_bool);
    protected static Field Date(FieldAt<DateTime> at) => Plain(at, (ref MessagePackWriter w, DateTime x) => w.Write(x), SettingsCodec.read_date);
    protected static Field Bytes(FieldAt<byte[]?> at) => Plain(at, (ref MessagePackWriter w, byte[]? x) => w.Write(x), SettingsCodec.read_bytes);

    /// <summary>A nested record or list, written and read by its own codec.</summary>
    protected static Field Nested<TField>(FieldAt<TField?> at) where TField : class => new(
        (ref MessagePackWriter w, T v, MessagePackSerializerOptions o) => o.Resolver.GetFormatterWithVerify<TField?>().Serialize(ref w, at(v), o),
        (ref MessagePackReader r, T v, MessagePackSerializerOptions o) => at(v) = o.Resolver.GetFormatterWithVerify<TField?>().Deserialize(ref r, o));
}

public sealed class PersistentDataController_PersistentDataFormatter : PersistentDataController_RecordFormatter<PersistentDataController.PersistentData>
{
    protected override Field[] Fields { get; } =
    {
        UInt(v => ref v._header),
        UInt(v => ref v._persistent_data_version),
        Nested(v => ref v._secure_data),
        Nested(v => ref v._settings),
        Nested(v => ref v._game_state_save),
        Date(v => ref v._save_date),
        Bool(v => ref v._is_dirty),
        UInt(v => ref v._footer),
    };
}

public sealed class PersistentDataController_SecureDataFormatter : PersistentDataController_RecordFormatter<PersistentDataController.SecureData>
{
    protected override Field[] Fields { get; } =
    {
        Nested(v => ref v._secure_data),
        UInt(v => ref v._secure_data_amount),
    };
}

public sealed class PersistentDataController_SecureDataEntryFormatter : PersistentDataController_RecordFormatter<PersistentDataController.SecureDataEntry>
{
    protected override Field[] Fields { get; } =
    {
        Bytes(v => ref v._key),
        Bytes(v => ref v._value),
    };
}

public sealed class PersistentDataController_SettingsDataFormatter : PersistentDataController_RecordFormatter<PersistentDataController.SettingsData>
{
    protected override Field[] Fields { get; } =
    {
        Float(v => ref v._music_volume),
        Bool(v => ref v._music_pause),
        Float(v => ref v._audio_effects_volume),
        Bool(v => ref v._audio_effects_pause),
        Nested(v => ref v._notifications),
        UInt(v => ref v._theme_shape_index),
        UInt(v => ref v._theme_color_index),
        UInt(v => ref v._theme_background_index),
        Int(v => ref v._theme_song_index),
        Bool(v => ref v._auto_rotate_on),
        Float(v => ref v._auto_rotate_value),
        Bool(v => ref v._auto_zoom_on),
        Float(v => ref v._auto_zoom_value),
        Bool(v => ref v._auto_move_on),
        Float(v => ref v._auto_move_value),
        Bool(v => ref v._auto_shuffle_on),
        Float(v => ref v._auto_shuffle_value),
        Float(v => ref v._capacity_value),
        Bool(v => ref v._allow_music_download),
        Bool(v => ref v._is_asked_regarding_music_download),
        Bool(v => ref v._rating_is_rated),
        Int(v => ref v._rating_later_times),
    };
}

public sealed class PersistentDataController_NotificationWeekFormatter : PersistentDataController_RecordFormatter<PersistentDataController.NotificationWeek>
{
    protected override Field[] Fields { get; } =
    {
        Nested(v => ref v._notification_time_for_week),
        UInt(v => ref v._days_amount),
        Bool(v => ref v._is_enabled),
    };
}

public sealed class PersistentDataController_NotificationTimeFormatter : PersistentDataController_RecordFormatter<PersistentDataController.NotificationTime>
{
    protected override Field[] Fields { get; } =
    {
        Int(v => ref v._hour),
        Int(v => ref v._minute),
        Bool(v => ref v._is_on),
    };
}

public sealed class PersistentDataController_GameStateSaveFormatter : PersistentDataController_RecordFormatter<PersistentDataController.GameStateSave>
{
    protected override Field[] Fields { get; } =
    {
        Nested(v => ref v._save),
        UInt(v => ref v._game_modes_amount),
    };
}

public sealed class PersistentDataController_GameStateByGameModeSaveFormatter : PersistentDataController_RecordFormatter<PersistentDataController.GameStateByGameModeSave>
{
    protected override Field[] Fields { get; } =
    {
        Nested(v => ref v._level_scores),
        Int(v => ref v._last_played_level_id),
        Int(v => ref v._last_won_level_id),
        UInt(v => ref v._minimum_not_won_level_id),
        UInt(v => ref v._levels_amount),
        UInt(v => ref v._play_time_in_milliseconds),
    };
}

public sealed class PersistentDataController_LevelScoreFormatter : PersistentDataController_RecordFormatter<PersistentDataController.LevelScore>
{
    // Positions the array does not reach stay absent, unlike a new score's four metrics.
    protected override PersistentDataController.LevelScore Create() => new()
    {
        _victory_with_minimum_time = null,
        _victory_with_minimum_touches = null,
        _total_played = null,
        _last_game = null,
    };

    protected override Field[] Fields { get; } =
    {
        Nested(v => ref v._victory_with_minimum_time),
        Nested(v => ref v._victory_with_minimum_touches),
        Nested(v => ref v._total_played),
        Nested(v => ref v._last_game),
        UInt(v => ref v._play_attempts),
        UInt(v => ref v._play_victories),
    };
}

public sealed class PersistentDataController_LevelMetricsFormatter : PersistentDataController_RecordFormatter<PersistentDataController.LevelMetrics>
{
    protected override Field[] Fields { get; } =
    {
        UInt(v => ref v._play_time_in_milliseconds),
        UInt(v => ref v._touches_amount),
        UInt(v => ref v._hints_used),
        Date(v => ref v._date_start),
    };
}
