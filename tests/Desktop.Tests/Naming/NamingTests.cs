using System.Reflection;
using System.Runtime.CompilerServices;

namespace Desktop.Tests.Naming;

/// <summary>
/// Our own names follow .NET style; the snake_case and lower-case names the design gives stay as they are.
/// DesignNames.txt beside this file lists every name the design gives; anything else must be PascalCase
/// (hidden fields may also be _camelCase, hidden statics s_/t_camelCase).
/// </summary>
public class NamingTests
{
    static readonly Assembly[] Ours =
    {
        typeof(Engine.Core.Game).Assembly,
        typeof(Engine.Raylib.RaylibHost).Assembly,
        typeof(Kaleidoscope.KaleidoscopeApp).Assembly,
        typeof(Kaleidoscope.Desktop.CommandLine).Assembly,
    };

    static HashSet<string> DesignNames() =>
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Naming", "DesignNames.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToHashSet(StringComparer.Ordinal);

    static bool IsPascal(string name) => char.IsUpper(name[0]) && !name.Contains('_');

    static bool IsCamel(string name) => name.Length > 0 && char.IsLower(name[0]) && !name.Contains('_');

    // Hidden fields may be _camelCase, and hidden statics s_camelCase / t_camelCase (thread-static).
    static bool IsHiddenFieldStyle(MemberInfo m) =>
        m is FieldInfo { IsPublic: false } f
        && (f.Name.StartsWith('_') && IsCamel(f.Name[1..])
            || f.IsStatic && (f.Name.StartsWith("s_") || f.Name.StartsWith("t_")) && IsCamel(f.Name[2..]));

    static bool IsGenerated(MemberInfo m) =>
        m.Name.Contains('<') || m.IsDefined(typeof(CompilerGeneratedAttribute), false);

    // Source-generated serializer contexts and resolvers and the compiler's own helper types are not written by us.
    static bool IsGenerated(Type t) =>
        t.FullName!.Contains('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false)
        || typeof(System.Text.Json.Serialization.JsonSerializerContext).IsAssignableFrom(t)
        || IsSourceGenerated(t);

    // The serializer package's generator adds its resolver to our assembly in the package's own namespace.
    static bool IsSourceGenerated(Type t) =>
        t.Namespace is "MessagePack" || t.Namespace?.StartsWith("MessagePack.", StringComparison.Ordinal) == true;

    // A native function keeps the name its library exports.
    static bool IsNative(MemberInfo m) =>
        m is MethodInfo mi && (mi.Attributes.HasFlag(MethodAttributes.PinvokeImpl)
                               || mi.IsDefined(typeof(System.Runtime.InteropServices.LibraryImportAttribute), false));

    /// <summary>Every declared type and member of our assemblies whose name is neither .NET style nor the design's.</summary>
    static List<string> Offenders(IReadOnlySet<string> design)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var type in Ours.SelectMany(a => a.GetTypes()).Where(t => !IsGenerated(t)))
        {
            var typeName = type.Name.Split('`')[0];
            if (!IsPascal(typeName) && !design.Contains(typeName))
                found.Add(type.FullName!);
            foreach (var m in type.GetMembers(flags))
            {
                if (m is ConstructorInfo || IsGenerated(m) || IsNative(m) || m.Name == "value__") continue;
                if (m is MethodInfo { IsSpecialName: true }) continue;
                if (m is Type) continue; // nested types are visited as types
                if (m.Name.Contains('.')) continue; // explicit interface implementations carry the interface's name
                if (IsPascal(m.Name) || IsHiddenFieldStyle(m) || design.Contains(m.Name)) continue;
                found.Add($"{type.FullName}.{m.Name}");
            }
        }
        return found.Distinct().Order(StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void Every_name_is_dotnet_style_or_the_designs()
    {
        var offenders = Offenders(DesignNames()).ToList();
        Assert.True(offenders.Count == 0, "Not .NET style and not a design name:\n" + string.Join("\n", offenders));
    }
}
