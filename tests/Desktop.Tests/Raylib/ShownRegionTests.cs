using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Engine.Tests;

namespace Desktop.Tests.Raylib;

public sealed class ShownRegionTests : IDisposable
{
    readonly TestGame _t = new();
    readonly RenderPicture _picture = new("picture", 1000, 800);

    public void Dispose() => _t.Dispose();

    UITexturedMesh Mesh(RenderPicture? source, params Vector2[] uvs)
    {
        var mesh = _t.Game.Scene.CreateObject("mesh").AddComponent<UITexturedMesh>();
        mesh.Source = source;
        mesh.UVs = uvs;
        mesh.Positions = new Vector2[uvs.Length];
        mesh.Indices = Enumerable.Range(0, uvs.Length).ToArray();
        return mesh;
    }

    static bool InsideQuad(IReadOnlyList<Vector2> c, int q, Vector2 p)
    {
        // Convex quad, corners in order: inside when on the same side of all four edges.
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[4 * q + i];
            var b = c[4 * q + (i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    static bool Masked(List<Vector2> corners, Vector2 p)
    {
        for (int q = 0; q < corners.Count / 4; q++)
            if (InsideQuad(corners, q, p)) return true;
        return false;
    }

    [Fact]
    public void Tiles_sharing_a_triangle_show_that_triangle_and_the_mask_covers_only_what_lies_outside_it()
    {
        // Two tiles, one mirrored: the same three corners in another order.
        var a = new Vector2(0.5f, 0.1f);
        var b = new Vector2(0.1f, 0.8f);
        var c = new Vector2(0.9f, 0.8f);
        Mesh(_picture, a, b, c, a, c, b);
        Mesh(_picture, a, c, b);
        var region = new ShownRegion();
        Assert.True(region.Update(_t.Game.Scene, _picture));
        Assert.Equal(3, region.Hull.Count);
        // The scissor box holds the triangle and the margin, in picture pixels.
        Assert.Equal((98, 78, 902, 642), (region.X0, region.Y0, region.X1, region.Y1));

        var corners = new List<Vector2>();
        region.OutsideQuads(corners, 5000f);
        var pa = a * new Vector2(1000, 800);
        var pb = b * new Vector2(1000, 800);
        var pc = c * new Vector2(1000, 800);
        var centre = (pa + pb + pc) / 3f;
        // Inside, and just outside within the margin (bilinear reads there): never masked.
        foreach (var p in new[] { centre, pa, pb, pc, (pb + pc) / 2f + new Vector2(0, 1.5f), Vector2.Lerp(centre, pa, 0.99f) })
            Assert.False(Masked(corners, p), $"{p} is shown but masked");
        // Well outside the triangle: masked, on every side.
        foreach (var p in new[] { new Vector2(10, 10), new Vector2(990, 10), new Vector2(500, 790), new Vector2(150, 200), new Vector2(850, 200) })
            Assert.True(Masked(corners, p), $"{p} is not shown but drawn");
    }

    [Fact]
    public void A_picture_no_active_mesh_shows_is_drawn_whole()
    {
        var other = new RenderPicture("other", 64, 64);
        Mesh(other, new(0, 0), new(1, 0), new(0, 1));
        var hidden = Mesh(_picture, new(0, 0), new(1, 0), new(0, 1));
        hidden.GameObject.SetActive(false);
        var region = new ShownRegion();
        Assert.False(region.Update(_t.Game.Scene, _picture));
        hidden.GameObject.SetActive(true);
        Assert.True(region.Update(_t.Game.Scene, _picture));
        Assert.Equal((0, 0, 1000, 800), (region.X0, region.Y0, region.X1, region.Y1));
    }

    [Fact]
    public void The_region_is_given_in_the_texture_s_pixels_and_the_magnification_follows_the_tiles_zoom()
    {
        // The picture's triangle shown at half its size on the canvas, turned and mirrored, under a node scaled twice.
        var mesh = Mesh(_picture, new(0, 0), new(1, 0), new(0, 1));
        mesh.Positions = new[] { new Vector2(0, 0), new Vector2(0, 250), new Vector2(-200, 0) };
        mesh.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 1f);
        var region = new ShownRegion();
        Assert.True(region.Update(_t.Game.Scene, _picture, 2000, 1600));
        Assert.Equal(0.5f, region.Magnification, 3);
        // The same triangle, in a texture twice the picture's size.
        Assert.Equal((0, 0, 2000, 1600), (region.X0, region.Y0, region.X1, region.Y1));
        var corners = new List<Vector2>();
        region.OutsideQuads(corners, 5000f);
        Assert.False(Masked(corners, new Vector2(600, 400)));
        Assert.True(Masked(corners, new Vector2(1900, 1500)));
    }
}
