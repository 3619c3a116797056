using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void A_child_turns_and_moves_with_its_grandparents_and_world_rotation_can_be_set_back()
    {
        using var t = new TestGame();
        var a = t.Game.Scene.CreateObject("a").Transform;
        var b = t.Game.Scene.CreateObject("b", a).Transform;
        var c = t.Game.Scene.CreateObject("c", b).Transform;
        a.LocalPosition = new Vector3(100, 0, 0);
        a.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitZ);
        b.LocalRotation = MathUtil.AngleAxis(30f, Vector3.UnitZ);
        b.LocalPosition = new Vector3(10, 0, 0);
        c.LocalPosition = new Vector3(5, 0, 0);

        Assert.Equal(120f, MathUtil.ToEulerDegrees(c.Rotation).Z, 2);
        // b sits 10 up from a (a's x axis points up); c 5 along b's own x, turned 120 degrees.
        var expected = new Vector3(100 + 5 * MathF.Cos(2 * MathF.PI / 3), 10 + 5 * MathF.Sin(2 * MathF.PI / 3), 0);
        Assert.True(Vector3.Distance(expected, c.Position) < 1e-3f, $"{c.Position}");
        Assert.True(Vector3.Distance(expected, c.TransformPoint(Vector3.Zero)) < 1e-3f);

        c.Rotation = Quaternion.Identity;
        Assert.Equal(240f, MathUtil.ToEulerDegrees(c.LocalRotation).Z, 2);
        Assert.Equal(0f, MathUtil.ToEulerDegrees(c.Rotation).Z % 360f, 2);
    }

    [Fact]
    public void Roots_follow_reparenting_both_ways_and_sibling_order_is_kept()
    {
        using var t = new TestGame();
        var a = t.Game.Scene.CreateObject("a").Transform;
        var b = t.Game.Scene.CreateObject("b").Transform;
        var c = t.Game.Scene.CreateObject("c").Transform;
        b.SetParent(a);
        c.SetParent(a);
        Assert.DoesNotContain(b.GameObject, t.Game.Scene.Roots);
        Assert.Equal(-1, a.GetSiblingIndex());
        Assert.Equal(new[] { 0, 1 }, new[] { b.GetSiblingIndex(), c.GetSiblingIndex() });
        c.SetSiblingIndex(-5);
        Assert.Equal(new[] { 1, 0 }, new[] { b.GetSiblingIndex(), c.GetSiblingIndex() });
        b.SetParent(c);
        Assert.DoesNotContain(b.GameObject, t.Game.Scene.Roots);
        b.SetParent(null);
        Assert.Contains(b.GameObject, t.Game.Scene.Roots);
        Assert.Equal(1, a.ChildCount);
        Assert.Same(c, a.GetChild(0));
        Assert.Equal(1, t.Game.Scene.Roots.Count(r => r == b.GameObject));
    }
}
