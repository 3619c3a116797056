using System.Reflection;

namespace Kaleidoscope.Tests.Architecture;

/// <summary>The engine's public surface is ours, so it follows .NET naming; design-given names live in the app.</summary>
public class EngineNamingTests
{
    [Fact]
    public void Every_public_member_of_the_engine_is_PascalCase()
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var lower = typeof(Engine.Core.Game).Assembly.GetTypes()
            .Where(t => t.IsPublic || t.IsNestedPublic)
            .SelectMany(t => t.GetMembers(flags)
                .Where(m => m is not ConstructorInfo && !(m is MethodInfo { IsSpecialName: true }) && m.Name != "value__")
                .Where(m => char.IsLower(m.Name[0]))
                .Select(m => $"{t.FullName}.{m.Name}"))
            .Order()
            .ToList();
        Assert.Empty(lower);
    }
}
