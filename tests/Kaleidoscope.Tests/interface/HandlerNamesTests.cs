using System.Reflection;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>Every handler setter's handler is found under the setter's name, and under no other.</summary>
[Collection("app")]
public sealed class HandlerNamesTests
{
    [Fact]
    public void Every_handler_set_is_found_under_its_setters_name()
    {
        using var t = new TestApp();
        var setters = typeof(ui_controller).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name.StartsWith("set_callback_", StringComparison.Ordinal)).ToList();
        var set = new Dictionary<string, Delegate>();
        foreach (var m in setters)
        {
            // A closure of its own per setter, so two setters of one type never share a handler.
            var name = m.Name["set_callback_".Length..];
            Delegate d = m.GetParameters()[0].ParameterType switch
            {
                var p when p == typeof(Action) => new Action(() => name.GetHashCode()),
                var p when p == typeof(Action<int>) => new Action<int>(_ => name.GetHashCode()),
                var p when p == typeof(Action<float>) => new Action<float>(_ => name.GetHashCode()),
                var p when p == typeof(Action<bool>) => new Action<bool>(_ => name.GetHashCode()),
                var p => throw new InvalidOperationException($"No handler of type {p} to hand {m.Name}."),
            };
            m.Invoke(t.Ui, new object[] { d });
            set[name] = d;
        }
        var handlers = t.Ui.Handlers;
        Assert.Equal(set.Keys.Order(), handlers.Keys.Order());
        Assert.All(set, s => Assert.Same(s.Value, handlers[s.Key]));
    }
}
