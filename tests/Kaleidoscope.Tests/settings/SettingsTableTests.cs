using System.Collections;
using System.Reflection;
using Kaleidoscope.Settings;
using static Kaleidoscope.Tests.Settings.Bytes;

namespace Kaleidoscope.Tests.Settings;

/// <summary>
/// Holds the codec's field tables to the records they write: a field added to a record, moved, or given
/// another type without its table following fails here, not as a setting silently lost in the file.
/// </summary>
[Collection("app")]
public class SettingsTableTests
{
    /// <summary>Every record of the settings file: the classes nested in the store.</summary>
    public static TheoryData<string> Records()
    {
        var data = new TheoryData<string>();
        foreach (var type in RecordTypes()) data.Add(type.Name);
        return data;
    }

    static IEnumerable<Type> RecordTypes() =>
        typeof(PersistentDataController).GetNestedTypes(BindingFlags.Public).Where(t => t.IsClass).OrderBy(t => t.Name);

    static Type Record(string name) => typeof(PersistentDataController).GetNestedType(name)!;

    static FieldInfo[] FieldsOf(Type record) =>
        record.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.MetadataToken).ToArray();

    static object? FormatterOf(Type type) =>
        typeof(GeneratedResolver).GetMethod(nameof(GeneratedResolver.GetFormatter))!.MakeGenericMethod(type).Invoke(GeneratedResolver.Instance, null);

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_formatters_field_table_matches_its_records_fields_in_order(string name)
    {
        var record = Record(name);
        var formatter = FormatterOf(record);
        Assert.NotNull(formatter);
        var table = (IReadOnlyList<(string Name, Type Type)>)formatter!.GetType().GetProperty("FieldTable", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(formatter)!;
        var fields = FieldsOf(record);
        Assert.Equal(fields.Select(f => $"{f.Name}: {f.FieldType.Name}"), table.Select(f => $"{f.Name}: {f.Type.Name}"));
        // A nested record or list is written by the codec's own formatters, never by a standard one.
        foreach (var f in fields.Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(byte[])))
            Assert.True(FormatterOf(f.FieldType) != null, $"{name}.{f.Name}: no formatter of the settings codec serves {f.FieldType}");
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_with_every_field_at_a_non_default_value_survives_a_round_trip(string name)
    {
        var record = Record(name);
        int next = 1;
        var value = Filled(record, ref next);
        var bytes = (byte[])typeof(Bytes).GetMethod(nameof(Serialize))!.MakeGenericMethod(record).Invoke(null, new[] { value })!;
        var back = typeof(Bytes).GetMethod(nameof(Deserialize))!.MakeGenericMethod(record).Invoke(null, new object[] { bytes });
        AssertSame(name, value, back);
    }

    // A value of the type that differs from its default and from every other field's, so a field read
    // into the wrong place shows.
    static object Filled(Type type, ref int next)
    {
        int k = next++;
        if (type == typeof(uint)) return (uint)(100_000 + k);
        if (type == typeof(int)) return -1000 - k;
        if (type == typeof(float)) return k + 0.375f;
        if (type == typeof(bool)) return true;
        if (type == typeof(DateTime)) return new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Utc).AddTicks(1234567 + k);
        if (type == typeof(byte[])) return new[] { (byte)k, (byte)(k + 1), (byte)(k + 2) };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            list.Add(Filled(type.GetGenericArguments()[0], ref next));
            list.Add(Filled(type.GetGenericArguments()[0], ref next));
            return list;
        }
        if (type.IsClass && type.DeclaringType == typeof(PersistentDataController))
        {
            var value = Activator.CreateInstance(type)!;
            foreach (var f in FieldsOf(type)) f.SetValue(value, Filled(f.FieldType, ref next));
            return value;
        }
        throw new NotSupportedException($"The test has no non-default value for a {type} field; add one.");
    }

    static void AssertSame(string path, object? expected, object? actual)
    {
        Assert.True(actual != null, $"{path} came back absent");
        var type = expected!.GetType();
        if (expected is IList list)
        {
            var other = (IList)actual!;
            Assert.True(list.Count == other.Count, $"{path}: {other.Count} elements came back, not {list.Count}");
            for (int i = 0; i < list.Count; i++) AssertSame($"{path}[{i}]", list[i], other[i]);
        }
        else if (expected is byte[] bytes)
            Assert.True(bytes.SequenceEqual((byte[])actual!), $"{path} came back as {Convert.ToHexString((byte[])actual!)}");
        else if (type.IsClass && type.DeclaringType == typeof(PersistentDataController))
            foreach (var f in FieldsOf(type)) AssertSame($"{path}.{f.Name}", f.GetValue(expected), f.GetValue(actual));
        else
        {
            Assert.True(expected.Equals(actual), $"{path} came back as {actual}, not {expected}");
            if (expected is DateTime date) Assert.Equal(date.Kind, ((DateTime)actual!).Kind);
        }
    }
}
