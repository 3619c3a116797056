using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    // A copy starts as the original looks, keywords included, and then goes its own way.
    [Fact]
    public void A_copied_material_looks_the_same_and_changes_apart()
    {
        var original = new Material("glass") { Color = new Color(0.2f, 0.4f, 0.6f), Emission = new Color(1, 0, 0), Glossiness = 0.9f, Transparency = 0.7f };
        original.EnableKeyword(Material.EmissionKeyword);
        original.EnableKeyword("_RIM");
        var copy = new Material(original);
        Assert.Equal((original.Name, original.Color, original.Emission, original.Glossiness, original.Transparency),
            (copy.Name, copy.Color, copy.Emission, copy.Glossiness, copy.Transparency));
        Assert.Equal(original.Keywords.Order(), copy.Keywords.Order());
        copy.DisableKeyword("_RIM");
        Assert.True(original.IsKeywordEnabled("_RIM"));
        Assert.False(copy.IsKeywordEnabled("_RIM"));
    }

    // The shared material is the first slot: none without slots, a first slot made when set, the first
    // replaced (the others kept) when there are slots, and a null set ignored.
    [Fact]
    public void The_shared_material_is_the_first_slot()
    {
        using var t = new TestGame();
        var r = t.Game.Scene.CreateObject("m").AddComponent<MeshRenderer>();
        Assert.Null(r.SharedMaterial);
        var a = new Material("a");
        r.SharedMaterial = a;
        Assert.Equal(new[] { a }, r.Materials);
        var band = new Material("band");
        r.Materials = new[] { a, band };
        var b = new Material("b");
        r.SharedMaterial = b;
        Assert.Equal(new[] { b, band }, r.Materials);
        Assert.Same(b, r.SharedMaterial);
        r.SharedMaterial = null;
        Assert.Equal(new[] { b, band }, r.Materials);
    }

    // Without a renderer of its own a game draws nothing each frame and has no picture to save.
    [Fact]
    public void The_default_renderer_counts_frames_and_captures_nothing()
    {
        using var t = new TestGame();
        var renderer = Assert.IsType<NullRenderBackend>(t.Game.Renderer);
        t.Host.RunFrames(3);
        Assert.Equal(3, renderer.FramesRendered);
        var path = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N") + ".png");
        Assert.False(renderer.CaptureLastFrame(path));
        Assert.False(File.Exists(path));
    }
}
