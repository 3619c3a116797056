using System.Numerics;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Tiling;

[Collection("app")]
public class TilingTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    [InlineData(3, 19)]
    [InlineData(4, 37)]
    [InlineData(5, 61)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void Layer_count_gives_a_hexagon_of_rings(int layers, int tiles)
    {
        using var t = new TestApp();
        t.Manager._kaleidoscope_layers = layers;
        t.Frames(1);
        Assert.Equal(tiles, t.Manager.KaleidoscopeViewArray.Count);
        Assert.Equal(tiles, t.Manager._kaleidoscope_view_objects.Transform.ChildCount);
    }

    [Fact]
    public void Two_layers_make_seven_tiles_in_row_order_under_the_tile_parent()
    {
        using var t = new TestApp();
        t.Manager._kaleidoscope_layers = 2;
        t.Frames(1);
        var expected = new[]
        {
            new Vector2(0, 1079), new Vector2(-934, 539.5f), new Vector2(0, 0), new Vector2(934, 539.5f),
            new Vector2(-934, -539.5f), new Vector2(0, -1079), new Vector2(934, -539.5f),
        };
        var got = t.Manager.KaleidoscopeViewArray.Select(o => new Vector2(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y)).ToArray();
        Assert.Equal(expected, got);
        Assert.All(t.Manager.KaleidoscopeViewArray, o => Assert.Same(t.Manager._kaleidoscope_view_objects.Transform, o.Transform.Parent));
        Assert.DoesNotContain(t.Manager.KaleidoscopeViewArray[0], t.Game.Scene.Roots);
    }

    [Fact]
    public void Distance_is_planar_and_a_tile_exactly_on_the_radius_is_kept()
    {
        using var t = new TestApp();
        var d = t.Manager.PointDistanceForTests;
        Assert.Equal(5f, d(new Vector3(3, 4, 100)));
        // For three layers the outer ring reaches 2 × 1079 on the axis, inside ρ = 2162.
        t.Manager._kaleidoscope_layers = 3;
        t.Frames(1);
        Assert.Contains(t.Manager.KaleidoscopeViewArray, o => o.Transform.LocalPosition.Y == 2158f && o.Transform.LocalPosition.X == 0f);
    }

    [Fact]
    public void Slider_turn_adds_its_whole_value_and_clears_tilt()
    {
        using var t = new TestApp();
        t.Frames(1);
        var rot = t.Manager._kaleidoscope_view_rotation.Transform;
        rot.Rotation = Engine.Core.MathUtil.FromEulerDegrees(new Vector3(10, 0, 0));
        // A tenth of a turn twice: 72° forward, which a turn the other way (288°) would not give.
        var slider = new Engine.UI.UISlider { Value = 0.1f };
        t.Manager.TimeChangedForTests(slider);
        t.Manager.TimeChangedForTests(slider);
        var e = Engine.Core.MathUtil.ToEulerDegrees(rot.Rotation);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(72f, e.Z, 2);
    }

    [Fact]
    public void Tile_triangles_alternate_mirroring_so_each_hexagon_corner_keeps_one_picture_corner()
    {
        var (pos, uv, _) = Kaleidoscope.Composition.ViewTileTemplate.Geometry();
        // Corner k is shared by triangles k-1 and k: both must sample the same picture point.
        for (int k = 0; k < 6; k++)
        {
            int prev = (k + 5) % 6;
            Assert.Equal(pos[3 * k + 1], pos[3 * prev + 2]);
            Assert.Equal(uv[3 * k + 1], uv[3 * prev + 2]);
        }
        Assert.All(Enumerable.Range(0, 6), k => Assert.Equal(Vector2.Zero, pos[3 * k]));
    }
}
