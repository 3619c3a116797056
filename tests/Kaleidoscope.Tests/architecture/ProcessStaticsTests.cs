using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Architecture;

/// <summary>
/// Every mutable static of the app is state a test's app would inherit from the one before it: the test
/// support's reset must return each to the value a fresh process starts with.
/// </summary>
[Collection("app")]
public class ProcessStaticsTests
{
    /// <summary>Statics set once per process to the same value whatever runs; resetting them would only redo the work.</summary>
    static readonly Dictionary<string, string> SameForEveryApp = new()
    {
        ["Kaleidoscope.Settings.PersistentDataController.serializerRegistered"] = "the codec's one-time set-up",
        ["Kaleidoscope.Settings.PersistentDataController._serializerOptions"] = "the codec's one-time set-up",
    };

    static readonly Assembly App = typeof(Kaleidoscope.Settings.PersistentDataController).Assembly;

    static string NameOf(FieldInfo f) => f.DeclaringType!.FullName!.Replace('+', '.') + "." + f.Name;

    /// <summary>Static fields that are neither constant nor read-only, the compiler's own caches left out.</summary>
    static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) => assembly.GetTypes()
        .Where(t => !t.IsGenericTypeDefinition && !IsCompilerMade(t))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !f.IsInitOnly);

    static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.Name.StartsWith('<') || x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    [Fact]
    public void The_test_supports_reset_returns_every_mutable_static_of_the_app_to_its_fresh_value()
    {
        // A mutation run weaves its control class into the app: loading that assembly a second time and
        // writing its statics leaves the run without the coverage of every later test. Not checked there.
        if (App.GetTypes().Any(t => t.Namespace?.StartsWith("Stryker", StringComparison.Ordinal) == true)) return;
        var fresh = FreshValues();
        var statics = MutableStatics(App).Where(f => !SameForEveryApp.ContainsKey(NameOf(f))).ToArray();
        // The scan sees the holders the support knows of, so an empty or blind scan cannot pass.
        Assert.Contains(statics, f => NameOf(f) == "Kaleidoscope.Settings.PersistentDataController._default_capacity_value");
        Assert.Contains(statics, f => NameOf(f) == "Kaleidoscope.Shared.platforms_and_stores._store_type");
        var before = statics.ToDictionary(f => f, f => f.GetValue(null));
        var missed = new List<string>();
        try
        {
            foreach (var f in statics) f.SetValue(null, Other(f, fresh[NameOf(f)]));
            TestApp.ResetProcessStatics();
            foreach (var f in statics)
                if (!SameValue(f.GetValue(null), fresh[NameOf(f)]))
                    missed.Add($"{NameOf(f)} stays {f.GetValue(null) ?? "null"} (a fresh process has {fresh[NameOf(f)] ?? "null"})");
        }
        finally
        {
            foreach (var (f, v) in before) f.SetValue(null, v);
        }
        Assert.True(missed.Count == 0,
            "Not reset by TestApp.ResetProcessStatics (give the holder a ResetStatics and call it there):\n" + string.Join("\n", missed));
    }

    /// <summary>Each mutable static as a fresh process has it: the app's assembly loaded anew, its types initialised.</summary>
    static Dictionary<string, object?> FreshValues()
    {
        var context = new AssemblyLoadContext("fresh app statics", isCollectible: true);
        try
        {
            var assembly = context.LoadFromAssemblyPath(App.Location);
            var values = new Dictionary<string, object?>();
            foreach (var f in MutableStatics(assembly))
            {
                RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
                values[NameOf(f)] = Comparable(f.GetValue(null));
            }
            return values;
        }
        finally { context.Unload(); }
    }

    // Values of the app's own types cannot cross load contexts: an enum compares by its number, anything
    // else of the app by whether it is there.
    static object? Comparable(object? value) => value switch
    {
        null => null,
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        _ when value.GetType().Assembly.GetName().Name == App.GetName().Name => "an instance",
        _ => value,
    };

    static bool SameValue(object? value, object? fresh) => Equals(Comparable(value), fresh);

    // A value unlike the fresh one, so a static the reset misses shows.
    static object? Other(FieldInfo f, object? fresh)
    {
        var type = f.FieldType;
        if (type == typeof(bool)) return !(bool)fresh!;
        if (type.IsEnum) return Enum.ToObject(type, (long)fresh! + 1);
        if (type == typeof(int)) return (int)fresh! + 1;
        if (type == typeof(uint)) return (uint)fresh! + 1;
        if (type == typeof(long)) return (long)fresh! + 1;
        if (type == typeof(float)) return (float)fresh! + 1;
        if (type == typeof(double)) return (double)fresh! + 1;
        if (type == typeof(string)) return fresh + "?";
        if (!type.IsValueType && fresh != null) return null;
        throw new NotSupportedException($"{NameOf(f)}: the test has no other value for a {type}; add one.");
    }
}
