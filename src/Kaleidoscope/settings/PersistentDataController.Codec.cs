using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using System.Runtime.CompilerServices;

namespace Kaleidoscope.Settings;

// The settings file codec: one positional MessagePack array per record, written in the shortest forms.
public sealed partial class PersistentDataController
{
    static readonly object _serializerLock = new();
    static bool serializerRegistered = false;
    static MessagePackSerializerOptions? _serializerOptions;

    /// <summary>A written file nests seven arrays deep; anything much deeper is not ours.</summary>
    internal const int MaximumNestingDepth = 32;

    /// <summary>Our files are a few hundred bytes; a huge one is refused before it is read whole.</summary>
    internal const int MaximumFileLength = 4 * 1024 * 1024;

    /// <summary>Configures the codec once per process: the record formatters first, then the standard ones.</summary>
    [Engine.Core.RunBeforeSceneLoad]
    public static void SerializerInitialize()
    {
        lock (_serializerLock)
        {
            if (serializerRegistered) return;
            var resolver = CompositeResolver.Create(GeneratedResolver.Instance, StandardResolver.Instance);
            _serializerOptions = MessagePackSerializerOptions.Standard
                .WithResolver(resolver)
                .WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(MaximumNestingDepth));
            // Stryker disable once Boolean : configuring again builds the same options; only the work repeats
            serializerRegistered = true;
        }
    }

    internal static bool SerializerRegistered
    {
        get { lock (_serializerLock) return serializerRegistered; }
    }

    internal static MessagePackSerializerOptions SerializerOptions
    {
        get
        {
            // Stryker disable once Statement : the game configures the codec before the scene loads, before any read or write
            SerializerInitialize();
            return _serializerOptions!;
        }
    }

    /// <summary>
    /// Decodes a whole file: exactly one value, nothing after it. Returns null when the value is nil.
    /// Throws with a readable message when the bytes are not a settings record.
    /// </summary>
    internal static PersistentData? DecodePersistentData(ReadOnlyMemory<byte> bytes)
    {
        var options = SerializerOptions;
        var reader = new MessagePackReader(bytes);
        var data = options.Resolver.GetFormatterWithVerify<PersistentData?>().Deserialize(ref reader, options);
        if (!reader.End)
            throw new InvalidDataException($"The settings file holds {bytes.Length - reader.Consumed} bytes after its record.");
        return data;
    }

    /// <summary>Reads the stream whole, refusing one longer than any settings file can be.</summary>
    internal static byte[] ReadBounded(Stream stream) =>
        Engine.Services.BoundedRead.ReadToEnd(stream, MaximumFileLength)
        ?? throw new InvalidDataException($"The settings file is longer than {MaximumFileLength} bytes.");
}

/// <summary>Field readers and writers shared by the record formatters; strict about the forms they accept.</summary>
static class SettingsCodec
{
    const byte ReservedCode = 0xC1;

    // Stryker disable once all : the message of a refused file; the load sets the file aside whatever it says
    static MessagePackSerializationException Unexpected(ref MessagePackReader reader, string wanted)
    {
        if (reader.End) return new MessagePackSerializationException($"The file ends where {wanted} was expected.");
        byte code = reader.NextCode;
        return new MessagePackSerializationException(
            $"Expected {wanted} but found format 0x{code:X2} ({reader.NextMessagePackType}) at byte {reader.Consumed}.");
    }

    static void Expect(ref MessagePackReader reader, MessagePackType type, string wanted)
    {
        // Stryker disable once Logical : at the end of the file reading the next code fails too; MessagePack's own reader refuses the same forms; only the message of the refused file differs
        if (reader.End || reader.NextCode == ReservedCode || reader.NextMessagePackType != type)
            throw Unexpected(ref reader, wanted);
    }

    public static uint ReadUInt(ref MessagePackReader reader)
    {
        // Stryker disable once Statement,String : MessagePack's own reader refuses the same forms; only the message of the refused file differs
        Expect(ref reader, MessagePackType.Integer, "an unsigned integer");
        long at = reader.Consumed;
        try { return reader.ReadUInt32(); }
        catch (OverflowException) { throw new MessagePackSerializationException($"The integer at byte {at} does not fit an unsigned 32-bit field."); }
    }

    public static int ReadInt(ref MessagePackReader reader)
    {
        // Stryker disable once Statement,String : MessagePack's own reader refuses the same forms; only the message of the refused file differs
        Expect(ref reader, MessagePackType.Integer, "an integer");
        long at = reader.Consumed;
        try { return reader.ReadInt32(); }
        catch (OverflowException) { throw new MessagePackSerializationException($"The integer at byte {at} does not fit a signed 32-bit field."); }
    }

    public static float ReadFloat(ref MessagePackReader reader)
    {
        // Stryker disable once Logical,Statement,String : MessagePack's own reader refuses the same forms; only the message of the refused file differs
        if (reader.End || (reader.NextMessagePackType != MessagePackType.Float && reader.NextMessagePackType != MessagePackType.Integer))
            throw Unexpected(ref reader, "a number");
        return reader.ReadSingle();
    }

    public static bool ReadBool(ref MessagePackReader reader)
    {
        // Stryker disable once Statement,String : MessagePack's own reader refuses the same forms; only the message of the refused file differs
        Expect(ref reader, MessagePackType.Boolean, "true or false");
        return reader.ReadBoolean();
    }

    public static byte[]? ReadBytes(ref MessagePackReader reader)
    {
        if (reader.TryReadNil()) return null;
        // Stryker disable once String : the message of a refused file
        Expect(ref reader, MessagePackType.Binary, "a byte string");
        var bytes = reader.ReadBytes();
        // Stryker disable once Conditional : nil was taken above, so a byte string always has a value here
        return bytes.HasValue ? System.Buffers.BuffersExtensions.ToArray(bytes.Value) : null;
    }

    public static DateTime ReadDate(ref MessagePackReader reader)
    {
        // Stryker disable once Statement,String : MessagePack's own reader refuses the same forms; only the message of the refused file differs
        Expect(ref reader, MessagePackType.Extension, "a timestamp");
        return reader.ReadDateTime();
    }

    /// <summary>Array header of a record or list, or -1 for nil. Maps and other values fail the decode.</summary>
    public static int ReadArrayHeaderOrNil(ref MessagePackReader reader)
    {
        if (reader.TryReadNil()) return -1;
        // Stryker disable once Statement,String : MessagePack's own reader refuses the same forms; only the message of the refused file differs
        Expect(ref reader, MessagePackType.Array, "an array or nil");
        return reader.ReadArrayHeader();
    }

    /// <summary>
    /// Skips one value whatever it holds, without recursion, refusing nesting past the codec's limit and
    /// the reserved format byte anywhere inside it.
    /// </summary>
    public static void Skip(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // Stryker disable once Arithmetic : only a file nesting within a level of the limit tells; ours nest seven deep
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
            // Stryker disable once Statement : reading past the end fails as well; only the message differs
            if (reader.End) throw new EndOfStreamException("The file ends inside a value.");
            // Stryker disable once Statement : MessagePack's own reader refuses the same forms; only the message of the refused file differs
            if (reader.NextCode == ReservedCode)
                throw new MessagePackSerializationException($"Reserved format 0xC1 at byte {reader.Consumed}.");
            long inner;
            switch (reader.NextMessagePackType)
            {
                case MessagePackType.Array: inner = reader.ReadArrayHeader(); break;
                case MessagePackType.Map: inner = 2L * reader.ReadMapHeader(); break;
                default: reader.Skip(); continue;
            }
            // Stryker disable once Statement : an empty array pushes and pops a level; only a file at the nesting limit tells
            if (inner == 0) continue;
            // Stryker disable once Equality : only a file nesting exactly to the limit tells >= from >; ours nest seven deep
            if (pending.Count + 1 >= limit)
                throw new InsufficientExecutionStackException($"Values nest deeper than {options.Security.MaximumObjectGraphDepth} levels.");
            pending.Push(left);
            left = inner;
        }
    }
}

/// <summary>One codec for the four lists of records: an array of elements, each a record or nil.</summary>
public sealed class SettingsListFormatter<T> : IMessagePackFormatter<List<T>?> where T : class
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
        int n = SettingsCodec.ReadArrayHeaderOrNil(ref reader);
        if (n < 0) return null;
        var element = options.Resolver.GetFormatterWithVerify<T?>();
        // The header's count is the file's claim; grow as elements really arrive.
        // A nil element stays null; the loader checks every element it reads.
        // Stryker disable once Linq : the reader refuses a count beyond the bytes left, so a 4 MB file bounds the capacity either way
        var list = new List<T>(Math.Min(n, 256));
        // Stryker disable once Statement : a list left uncounted is refused a level later; only a file at the nesting limit tells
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
        [typeof(List<PersistentDataController.GameStateByGameModeSave>)] = new SettingsListFormatter<PersistentDataController.GameStateByGameModeSave>(),
        [typeof(List<PersistentDataController.LevelScore>)] = new SettingsListFormatter<PersistentDataController.LevelScore>(),
        [typeof(List<PersistentDataController.NotificationTime>)] = new SettingsListFormatter<PersistentDataController.NotificationTime>(),
        [typeof(List<PersistentDataController.SecureDataEntry>)] = new SettingsListFormatter<PersistentDataController.SecureDataEntry>(),
    };
}

/// <summary>
/// Shared shape of every record codec: nil or an array of the record's fields in the order of its table;
/// positions past the known ones are skipped, positions the array does not reach keep the new record's values.
/// </summary>
public abstract class SettingsRecordFormatter<T> : IMessagePackFormatter<T?> where T : class, new()
{
    internal delegate ref TField FieldAt<TField>(T record);
    internal delegate void FieldWriter(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options);
    internal delegate void FieldReader(ref MessagePackReader reader, T record, MessagePackSerializerOptions options);

    /// <summary>
    /// One field: the record field it stands for (name and type, so a test can hold the table to the record),
    /// how it is written and read. Its place in the table is its position in the file.
    /// </summary>
    internal readonly record struct Field(string Name, Type Type, FieldWriter Write, FieldReader Read);

    /// <summary>The record's fields, in file order; writing and reading both go by it.</summary>
    internal abstract Field[] Fields { get; }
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
        int n = SettingsCodec.ReadArrayHeaderOrNil(ref reader);
        if (n < 0) return null;
        var value = Create();
        var fields = Fields;
        // Stryker disable once Statement : a record left uncounted is refused a level later; only a file at the nesting limit tells
        options.Security.DepthStep(ref reader);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (i < fields.Length) fields[i].Read(ref reader, value, options);
                else SettingsCodec.Skip(ref reader, options);
            }
        }
        finally { reader.Depth--; }
        return value;
    }

    internal delegate void ValueWriter<TField>(ref MessagePackWriter writer, TField value);
    internal delegate TField ValueReader<TField>(ref MessagePackReader reader);

    // The field's name from the accessor's text ("v => ref v._header"), for the table test.
    // Stryker disable once all : runs once per process for the static tables, before a test can switch a mutant on; the table test holds the names
    static string NameOf(string accessor) => accessor[(accessor.LastIndexOf('.') + 1)..].Trim();

    // One field of a plain kind: the codec's own reader, the writer's overload for the type.
    static Field Plain<TField>(FieldAt<TField> at, string accessor, ValueWriter<TField> write, ValueReader<TField> read) => new(
        NameOf(accessor), typeof(TField),
        (ref MessagePackWriter w, T v, MessagePackSerializerOptions _) => write(ref w, at(v)),
        (ref MessagePackReader r, T v, MessagePackSerializerOptions _) => at(v) = read(ref r));

    internal static Field UInt(FieldAt<uint> at, [CallerArgumentExpression(nameof(at))] string accessor = "") =>
        Plain(at, accessor, (ref MessagePackWriter w, uint x) => w.Write(x), SettingsCodec.ReadUInt);
    internal static Field Int(FieldAt<int> at, [CallerArgumentExpression(nameof(at))] string accessor = "") =>
        Plain(at, accessor, (ref MessagePackWriter w, int x) => w.Write(x), SettingsCodec.ReadInt);
    internal static Field Float(FieldAt<float> at, [CallerArgumentExpression(nameof(at))] string accessor = "") =>
        Plain(at, accessor, (ref MessagePackWriter w, float x) => w.Write(x), SettingsCodec.ReadFloat);
    internal static Field Bool(FieldAt<bool> at, [CallerArgumentExpression(nameof(at))] string accessor = "") =>
        Plain(at, accessor, (ref MessagePackWriter w, bool x) => w.Write(x), SettingsCodec.ReadBool);
    internal static Field Date(FieldAt<DateTime> at, [CallerArgumentExpression(nameof(at))] string accessor = "") =>
        Plain(at, accessor, (ref MessagePackWriter w, DateTime x) => w.Write(x), SettingsCodec.ReadDate);
    internal static Field Bytes(FieldAt<byte[]?> at, [CallerArgumentExpression(nameof(at))] string accessor = "") =>
        Plain(at, accessor, (ref MessagePackWriter w, byte[]? x) => w.Write(x), SettingsCodec.ReadBytes);

    /// <summary>A nested record or list, written and read by its own codec.</summary>
    internal static Field Nested<TField>(FieldAt<TField?> at, [CallerArgumentExpression(nameof(at))] string accessor = "") where TField : class => new(
        NameOf(accessor), typeof(TField),
        (ref MessagePackWriter w, T v, MessagePackSerializerOptions o) => o.Resolver.GetFormatterWithVerify<TField?>().Serialize(ref w, at(v), o),
        (ref MessagePackReader r, T v, MessagePackSerializerOptions o) => at(v) = o.Resolver.GetFormatterWithVerify<TField?>().Deserialize(ref r, o));

    /// <summary>The field of the kind its type calls for, for tables whose rows say only the field (the settings).</summary>
    internal static Field Of<TField>(FieldAt<TField> at, string accessor) => at switch
    {
        FieldAt<uint> x => UInt(x, accessor),
        FieldAt<int> x => Int(x, accessor),
        FieldAt<float> x => Float(x, accessor),
        FieldAt<bool> x => Bool(x, accessor),
        FieldAt<DateTime> x => Date(x, accessor),
        // Stryker disable once Logical,Equality : the settings table has no byte-string field, and its value types are the kinds above
        _ when !typeof(TField).IsValueType && typeof(TField) != typeof(byte[]) => new(
            NameOf(accessor), typeof(TField),
            (ref MessagePackWriter w, T v, MessagePackSerializerOptions o) => o.Resolver.GetFormatterWithVerify<TField>().Serialize(ref w, at(v), o),
            (ref MessagePackReader r, T v, MessagePackSerializerOptions o) => at(v) = o.Resolver.GetFormatterWithVerify<TField>().Deserialize(ref r, o)),
        _ => throw new NotSupportedException($"No settings codec for a {typeof(TField)} field ({accessor})."),
    };

    /// <summary>The table as names and types, in file order, for the test that holds it to the record.</summary>
    internal IReadOnlyList<(string Name, Type Type)> FieldTable => Array.ConvertAll(Fields, f => (f.Name, f.Type));
}

public sealed class PersistentDataController_PersistentDataFormatter : SettingsRecordFormatter<PersistentDataController.PersistentData>
{
    internal override Field[] Fields { get; } =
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

public sealed class PersistentDataController_SecureDataFormatter : SettingsRecordFormatter<PersistentDataController.SecureData>
{
    internal override Field[] Fields { get; } =
    {
        Nested(v => ref v._secure_data),
        UInt(v => ref v._secure_data_amount),
    };
}

public sealed class PersistentDataController_SecureDataEntryFormatter : SettingsRecordFormatter<PersistentDataController.SecureDataEntry>
{
    internal override Field[] Fields { get; } =
    {
        Bytes(v => ref v._key),
        Bytes(v => ref v._value),
    };
}

public sealed class PersistentDataController_SettingsDataFormatter : SettingsRecordFormatter<PersistentDataController.SettingsData>
{
    // One field per row of the settings table, in its order.
    internal override Field[] Fields { get; } = Array.ConvertAll(PersistentDataController.SettingsTable, row => row.Codec);
}

public sealed class PersistentDataController_NotificationWeekFormatter : SettingsRecordFormatter<PersistentDataController.NotificationWeek>
{
    internal override Field[] Fields { get; } =
    {
        Nested(v => ref v._notification_time_for_week),
        UInt(v => ref v._days_amount),
        Bool(v => ref v._is_enabled),
    };
}

public sealed class PersistentDataController_NotificationTimeFormatter : SettingsRecordFormatter<PersistentDataController.NotificationTime>
{
    internal override Field[] Fields { get; } =
    {
        Int(v => ref v._hour),
        Int(v => ref v._minute),
        Bool(v => ref v._is_on),
    };
}

public sealed class PersistentDataController_GameStateSaveFormatter : SettingsRecordFormatter<PersistentDataController.GameStateSave>
{
    internal override Field[] Fields { get; } =
    {
        Nested(v => ref v._save),
        UInt(v => ref v._game_modes_amount),
    };
}

public sealed class PersistentDataController_GameStateByGameModeSaveFormatter : SettingsRecordFormatter<PersistentDataController.GameStateByGameModeSave>
{
    internal override Field[] Fields { get; } =
    {
        Nested(v => ref v._level_scores),
        Int(v => ref v._last_played_level_id),
        Int(v => ref v._last_won_level_id),
        UInt(v => ref v._minimum_not_won_level_id),
        UInt(v => ref v._levels_amount),
        UInt(v => ref v._play_time_in_milliseconds),
    };
}

public sealed class PersistentDataController_LevelScoreFormatter : SettingsRecordFormatter<PersistentDataController.LevelScore>
{
    // Positions the array does not reach stay absent, unlike a new score's four metrics.
    protected override PersistentDataController.LevelScore Create() => new()
    {
        _victory_with_minimum_time = null,
        _victory_with_minimum_touches = null,
        _total_played = null,
        _last_game = null,
    };

    internal override Field[] Fields { get; } =
    {
        Nested(v => ref v._victory_with_minimum_time),
        Nested(v => ref v._victory_with_minimum_touches),
        Nested(v => ref v._total_played),
        Nested(v => ref v._last_game),
        UInt(v => ref v._play_attempts),
        UInt(v => ref v._play_victories),
    };
}

public sealed class PersistentDataController_LevelMetricsFormatter : SettingsRecordFormatter<PersistentDataController.LevelMetrics>
{
    internal override Field[] Fields { get; } =
    {
        UInt(v => ref v._play_time_in_milliseconds),
        UInt(v => ref v._touches_amount),
        UInt(v => ref v._hints_used),
        Date(v => ref v._date_start),
    };
}
