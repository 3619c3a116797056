using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Kaleidoscope.Scenes;

namespace Kaleidoscope.Tests.Chamber;

[Collection("app")]
public sealed class BeadChamberTests
{
    [Fact]
    public void Default_capacity_fills_the_chamber_with_beads_that_stay_inside_and_tumble()
    {
        using var t = new ChamberApp();
        int expected = (int)((float)t.App.Content.BeadsInitialAmount / t.App.Content.BeadsMaximumAmount * t.App.Content.BeadsMaximumAmount);
        t.RunUntilBeads(expected);
        var beads = t.Manager.beads_generated.Select(b => b._shape_game_object!).ToList();
        var start = beads.Select(b => b.Transform.LocalPosition).ToList();
        t.Host.RunFrames(600);
        Assert.Equal(expected, t.Manager.beads_count);
        int moved = 0;
        for (int i = 0; i < beads.Count; i++)
        {
            var p = beads[i].Transform.LocalPosition;
            Assert.InRange(p.X, -3f, 3f);
            Assert.InRange(p.Y, -3f, 3f);
            Assert.InRange(p.Z, -1f, 5.2f);
            if (Vector3.Distance(p, start[i]) > 0.3f) moved++;
        }
        Assert.True(moved > beads.Count / 2, $"only {moved} of {beads.Count} beads moved");
    }
}
