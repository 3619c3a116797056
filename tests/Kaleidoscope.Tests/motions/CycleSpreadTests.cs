using System.Numerics;

namespace Kaleidoscope.Tests.Motions;

/// <summary>What many automatic cycles add up to: both turning directions, targets all round, uniform zoom, cycle lengths.</summary>
[Collection("app")]
public class CycleSpreadTests
{
    [Fact]
    public void Rotation_turns_both_ways_and_movement_aims_into_every_quadrant()
    {
        using var r = new MotionRig();
        r.SetMode("rotate", true, 1f); // cycles under 2 s
        r.SetMode("move", true, 1f);   // cycles of 0.2 s
        var steps = new HashSet<float>();
        var quadrants = new HashSet<(bool, bool)>();
        int moveCycles = r.Cycles("move");
        for (int i = 0; i < 3000; i++)
        {
            r.Frame();
            steps.Add(r.M.RotationCycle.step_size);
            if (r.Cycles("move") != moveCycles)
            {
                moveCycles = r.Cycles("move");
                var target = r.M.MoveCycle.position_target;
                quadrants.Add((target.X > 0, target.Y > 0));
            }
        }
        Assert.Equal(new HashSet<float> { 1f, -1f }, steps);
        Assert.Equal(4, quadrants.Count);
    }

    [Fact]
    public void Zoom_keeps_the_view_uniform_through_its_cycles()
    {
        using var r = new MotionRig();
        r.Scale.LocalScale = new Vector3(2, 2, 1);
        r.SetMode("scale", true, 1f);
        for (int i = 0; i < 300; i++)
        {
            r.Frame();
            var s = r.Scale.LocalScale;
            Assert.True(s.X == s.Y && s.Z == 1f, $"frame {i}: {s}");
        }
        Assert.NotEqual(2f, r.ScaleX);
    }

    // At level 0.8 a cycle lasts a random T/2 … T, T = 100 s · q², q = one slider step + 0.2.
    [Fact]
    public void Movement_cycles_at_a_middle_level_last_between_half_and_all_of_their_time_limit()
    {
        using var r = new MotionRig();
        const float level = 0.8f;
        float q = r.Ui._slider_quota + 1f - level;
        float limit = 100f * q * q;
        r.SetMode("move", true, level);
        var lengths = new List<float>();
        int cycles = r.Cycles("move");
        for (int i = 0; i < (int)(12 * limit / MotionRig.Dt) && lengths.Count < 8; i++)
        {
            r.Frame();
            if (r.Cycles("move") != cycles)
            {
                cycles = r.Cycles("move");
                lengths.Add((r.M.MoveCycle.steps + 1) * MotionRig.Dt); // one step already made
            }
        }
        Assert.True(lengths.Count >= 6, $"{lengths.Count} cycles");
        Assert.All(lengths, s => Assert.InRange(s, limit / 2f, limit + MotionRig.Dt));
        Assert.Contains(lengths, s => s < 0.75f * limit);
    }
}
