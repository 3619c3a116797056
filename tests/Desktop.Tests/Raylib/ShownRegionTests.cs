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
    static bool InsidePolygon(IReadOnlyList<Vector2> polygon, Vector2 p, out float distance)
    {
        // Convex, either winding: inside when on one side of every edge; distance to the nearest edge line.
        int sign = 0;
        bool inside = true;
        distance = float.MaxValue;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            distance = MathF.Min(distance, MathF.Abs(cross) / Vector2.Distance(a, b));
            int s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) inside = false;
        }
        return inside;
    }

    public static TheoryData<string, float[], float[]> Hulls => new()
    {
        // corner UVs of the tiles' points -> hull corners (UV pairs, any order)
        // A 3x3 grid in no order: points on the edges and inside are no corners.
        { "grid", new[] { .5f, .5f, .2f, .8f, .8f, .2f, .2f, .2f, .8f, .8f, .5f, .2f, .2f, .5f, .8f, .5f, .5f, .8f },
            new[] { .2f, .2f, .8f, .2f, .8f, .8f, .2f, .8f } },
        // A hexagon round its centre, with corners sharing an x.
        { "hexagon", new[] { .85f, .7f, .5f, .9f, .15f, .3f, .5f, .5f, .85f, .3f, .15f, .7f, .5f, .1f },
            new[] { .5f, .1f, .85f, .3f, .85f, .7f, .5f, .9f, .15f, .7f, .15f, .3f } },
    };

    [Theory]
    [MemberData(nameof(Hulls))]
    public void The_hull_has_the_outer_corners_only_and_the_mask_covers_exactly_what_lies_outside_it(string shape, float[] points, float[] corners)
    {
        _ = shape;
        static Vector2[] Pairs(float[] v) => Enumerable.Range(0, v.Length / 2).Select(i => new Vector2(v[2 * i], v[2 * i + 1])).ToArray();
        var size = new Vector2(1000, 800);
        // What an earlier frame showed and this one does not leaves nothing behind.
        var earlier = Mesh(_picture, new(0, 0), new(1, 0), new(0, 1));
        var region = new ShownRegion();
        Assert.True(region.Update(_t.Game.Scene, _picture));
        earlier.GameObject.SetActive(false);
        Mesh(_picture, Pairs(points));
        Assert.True(region.Update(_t.Game.Scene, _picture));

        var hull = Pairs(corners).Select(c => c * size).ToArray();
        Assert.Equal(hull.OrderBy(c => c.X).ThenBy(c => c.Y), region.Hull.OrderBy(c => c.X).ThenBy(c => c.Y));
        var quads = new List<Vector2>();
        region.OutsideQuads(quads, 5000f);
        region.OutsideQuads(quads, 5000f);
        Assert.Equal(4 * hull.Length, quads.Count);
        // Every texel well inside is drawn; every one well outside (past the margin) is masked.
        for (int y = 5; y < 800; y += 20)
            for (int x = 5; x < 1000; x += 20)
            {
                var p = new Vector2(x, y);
                bool inside = InsidePolygon(hull, p, out float distance);
                if (distance < ShownRegion.Margin + 1f) continue;
                Assert.True(inside != Masked(quads, p), $"{p} is {(inside ? "shown but masked" : "not shown but drawn")}");
            }
    }

    [Theory]
    [InlineData(.1f, .1f, .5f, .5f, .9f, .9f)]        // corners on one line
    [InlineData(1.5f, .2f, 2f, .2f, 1.8f, .8f)]       // wholly right of the picture
    [InlineData(.2f, 1.5f, .8f, 1.6f, .5f, 2f)]       // wholly below it
    public void Tiles_that_show_no_area_of_the_picture_show_nothing(float ax, float ay, float bx, float by, float cx, float cy)
    {
        Mesh(_picture, new(ax, ay), new(bx, by), new(cx, cy));
        var region = new ShownRegion();
        Assert.False(region.Update(_t.Game.Scene, _picture));
    }

    [Theory]
    // the first triangle's indices -> the magnification comes from the first triangle with positions and area
    [InlineData(3, 1, 2)]   // a corner past the positions
    [InlineData(0, 3, 2)]
    [InlineData(0, 1, 3)]
    [InlineData(0, 0, 1)]   // no area
    public void The_magnification_skips_triangles_without_positions_or_area(int a, int b, int c)
    {
        var mesh = Mesh(_picture, new(.2f, .2f), new(.6f, .2f), new(.2f, .6f), new(.6f, .6f));
        mesh.Positions = new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(0, 100) };
        mesh.Indices = new[] { a, b, c, 0, 1, 2 };
        var region = new ShownRegion();
        region.Update(_t.Game.Scene, _picture);
        // 100x100 canvas units over 400x320 picture pixels.
        Assert.Equal(MathF.Sqrt(100f * 100f / (400f * 320f)), region.Magnification, 4);
    }

    [Fact]
    public void A_mesh_of_triangles_without_area_has_no_magnification()
    {
        var mesh = Mesh(_picture, new(.2f, .2f), new(.6f, .2f), new(.2f, .6f));
        // Eight indices: the last two make no triangle.
        mesh.Indices = new[] { 0, 0, 1, 1, 1, 2, 0, 2 };
        var region = new ShownRegion();
        Assert.True(region.Update(_t.Game.Scene, _picture));
        Assert.Equal(0f, region.Magnification);
    }
}
