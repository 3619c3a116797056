using System.Collections;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Tests.Interface;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Composition;

/// <summary>The scene as the composition makes it: its pictures, its buttons and the keys between them.</summary>
// Each test makes its app itself, so that making the scene counts as part of the test.
[Collection("app")]
public sealed class SceneMadeTests
{

    /// <summary>Every picture a component holds or shows, with where it is held.</summary>
    static IEnumerable<(Sprite sprite, string where)> Pictures(Engine.Core.Scene scene)
    {
        foreach (var c in scene.FindComponents<Component>())
        {
            var type = c.GetType();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                string where = $"{type.Name}.{f.Name} on '{c.GameObject.Name}'";
                switch (f.GetValue(c))
                {
                    case Sprite s: yield return (s, where); break;
                    case IEnumerable many and not string:
                        foreach (var item in many)
                        {
                            if (item is Sprite one) yield return (one, where);
                            // Theme entries keep their promotional pictures.
                            else if (item?.GetType().GetField("_promotional_image")?.GetValue(item) is Sprite image) yield return (image, where);
                        }
                        break;
                }
            }
            if (c is UIImage { Sprite: { } shown }) yield return (shown, $"the image on '{c.GameObject.Name}'");
        }
    }

    [Fact]
    public void Every_picture_the_scene_names_is_a_shipped_file()
    {
        using var app = new InterfaceApp();
        var content = app.Game.Application.ContentPath;
        var pictures = Pictures(app.Game.Scene).ToList();
        var files = pictures.Where(p => p.sprite.Path != null).ToList();
        Assert.True(files.Count > 40, $"only {files.Count} pictures with a file");
        var missing = files.Where(p => !File.Exists(Path.Combine(content, p.sprite.Path!))).Select(p => $"{p.where}: {p.sprite.Path}").Distinct().ToList();
        Assert.True(missing.Count == 0, "No such picture:\n" + string.Join("\n", missing));
        // A picture without a file is a colour swatch.
        Assert.All(pictures.Where(p => p.sprite.Path == null), p => Assert.True(p.sprite.Fill != null, p.where));
    }

    // No song to choose: the music opener keeps the list's own icon, not an empty picture.
    [Fact]
    public void Without_any_song_the_music_opener_shows_the_music_icon()
    {
        var content = TestApp.CopyOfContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "songs.json"), """{ "built_in": [], "downloadable": [] }""");
            using var app = new TestApp(contentDirectory: content);
            app.Frames(30);
            var sprite = app.Ui._chosen_music_image.Sprite;
            Assert.NotNull(sprite);
            Assert.Equal("images/ui/music.png", sprite.Path);
            Assert.True(File.Exists(Path.Combine(content, sprite.Path!)));
        }
        finally { Directory.Delete(content, true); }
    }

    // The keys' map: up, down, left, right from each main button ("-" for none). The bar runs left and right;
    // the columns run up and down, their tops leading back to the bar.
    [Theory]
    [InlineData("Welcome", "-", "Shapes", "-", "Info")]
    [InlineData("Info", "-", "Shapes", "Welcome", "Centre")]
    [InlineData("Centre", "-", "Rotate", "Info", "Restart")]
    [InlineData("Restart", "-", "Rotate", "Centre", "Mute")]
    [InlineData("Mute", "-", "Rotate", "Restart", "-")]
    [InlineData("FullScreen", "-", "Rotate", "Mute", "Rotate")]
    [InlineData("Shapes", "Welcome", "Colours", "-", "-")]
    [InlineData("Colours", "Shapes", "Background", "-", "-")]
    [InlineData("Background", "Colours", "Music", "-", "-")]
    [InlineData("Music", "Background", "-", "-", "-")]
    [InlineData("Rotate", "Mute", "Zoom", "-", "-")]
    [InlineData("Zoom", "Rotate", "Move", "-", "-")]
    [InlineData("Move", "Zoom", "Shuffle", "-", "-")]
    [InlineData("Shuffle", "Move", "Capacity", "-", "-")]
    [InlineData("Capacity", "Shuffle", "-", "-", "-")]
    public void The_arrow_keys_lead_from_each_main_button_to_its_neighbours(string from, string up, string down, string left, string right)
    {
        using var app = new InterfaceApp();
        var buttons = app.Refs.Buttons;
        string Name(UIButton? b) => b == null ? "-" : buttons.Single(kv => kv.Value == b).Key;
        var n = buttons[from].Navigation;
        Assert.Equal(NavigationMode.Explicit, n.Mode);
        Assert.Equal((up, down, left, right), (Name(n.SelectOnUp), Name(n.SelectOnDown), Name(n.SelectOnLeft), Name(n.SelectOnRight)));
    }

    [Fact]
    public void Every_main_button_acts_on_a_press_and_on_the_submit_key_and_shows_its_states()
    {
        using var app = new InterfaceApp();
        var buttons = app.Refs.Buttons;
        Assert.Equal(15, buttons.Count);
        foreach (var (name, button) in buttons)
        {
            Assert.True(button.GameObject.GetComponent<Kaleidoscope.UI.Widgets.ButtonEvents>() != null, $"{name} does not act on a press");
            Assert.True(button.ClickOnSubmitOnly, $"{name} would act twice on a click");
            Assert.True(button.TargetGraphic is UIImage, $"{name} shows no states");
            Assert.NotEqual(button.Colors.NormalColor, button.Colors.PressedColor);
        }
    }

    [Fact]
    public void The_first_button_the_keys_select_is_the_first_list_opener()
    {
        using var app = new InterfaceApp();
        Assert.Same(app.Refs.Buttons["Shapes"].GameObject, app.Refs.EventSystem.FirstSelectedGameObject);
        Assert.Same(app.Refs.Buttons["Shapes"], app.Ui._button_first_to_select);
    }
}
