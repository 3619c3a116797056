using System.Reflection;
using Engine.Core;
using Kaleidoscope.Composition;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Architecture;

/// <summary>
/// The scene builders set the components' public references after the components are made; a missed
/// assignment would otherwise surface only when the field is first used, somewhere later.
/// </summary>
[Collection("app")]
public class SceneWiringTests
{
    // Public references the running scene leaves empty on purpose, as "Type.field".
    static readonly HashSet<string> LeftEmpty = new()
    {
        // A popup's button is given its content each time the window opens with it.
        "UIButtonControl._button_content",
    };

    // Public references a start step sets, so they are still empty straight after the build.
    static readonly HashSet<string> SetAtStart = new()
    {
        // The scene controller lends the interface its song tint in its start step.
        "ui_controller._image_color_function_music",
    };

    [Fact]
    public void Every_public_reference_of_every_component_is_set_by_the_build()
    {
        // Walked before the scene loads: a creation or scene-loaded step would fail on a missed one first.
        var dir = TestApp.NewDirectory();
        var game = new Game(new GameOptions { DataDirectory = dir, LogToConsole = false, LogToFile = false });
        try
        {
            game.Application.ContentPath = AppOptions.DefaultContentDirectory();
            AppServices.RegisterDefaults(game);
            var content = SceneContent.Load(game.Application.ContentPath);
            var missing = new SortedSet<string>(StringComparer.Ordinal);
            using (game.Enter())
            {
                KaleidoscopeScene.Build(game.Scene, content);
                Collect(game.Scene, missing, SetAtStart);
            }
            Assert.True(missing.Count == 0, "References still null after the build:\n" + string.Join("\n", missing));
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Every_public_reference_of_every_component_is_set_once_the_scene_has_started()
    {
        using var t = new TestApp();
        // Objects made from templates at start-up (beads, view tiles, list entries) are wired by now.
        t.Frames(3);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        Collect(t.Game.Scene, missing, new HashSet<string>());
        Assert.True(missing.Count == 0, "References still null once started:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_walk_finds_a_missed_assignment()
    {
        var dir = TestApp.NewDirectory();
        var game = new Game(new GameOptions { DataDirectory = dir, LogToConsole = false, LogToFile = false });
        try
        {
            var holder = game.Scene.CreateObject("holder").AddComponent<Wired>();
            holder._set = holder;
            var missing = new SortedSet<string>(StringComparer.Ordinal);
            Collect(game.Scene, missing, new HashSet<string>());
            Assert.Equal(new[] { "Wired._optional on 'holder'", "Wired._unset on 'holder'" }, missing);
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dir, true);
        }
    }

    sealed class Wired : Component
    {
        public Component _set = null!;
        public Component _unset = null!;
        public Component? _optional = null;
        public int _value = 1;
    }

    static void Collect(Engine.Core.Scene scene, SortedSet<string> missing, HashSet<string> alsoEmpty)
    {
        foreach (var c in scene.FindComponents<Component>())
        {
            var type = c.GetType();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.FieldType.IsValueType) continue;
                string name = $"{f.DeclaringType!.Name}.{f.Name}";
                if (LeftEmpty.Contains(name) || alsoEmpty.Contains(name)) continue;
                if (f.GetValue(c) == null) missing.Add($"{type.Name}.{f.Name} on '{c.GameObject.Name}'");
            }
        }
    }
}
