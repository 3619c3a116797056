using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Scene;

/// <summary>The cone's drift cycles, measured in frames: each lasts t + 1 s with t drawn from 13.52 to 27.04 s.</summary>
[Collection("app")]
public class LightCycleTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Light_cycles_last_from_14_52_to_28_04_seconds_and_spread_over_that_range(int fps)
    {
        using var t = new TestApp(seed: 7);
        t.Host.FrameSeconds = 1.0 / fps;
        t.Settings.record_capacity_value(0f, false); // no beads: the light alone matters here
        t.Frames(1);
        var spot = t.Manager._spotlight;

        // A cycle moves the cone every frame, then waits one frame with the cone still.
        var cycles = new List<int>();
        int run = 0;
        float last = spot.SpotAngle;
        const int wanted = 60;
        for (int frame = 0; frame < fps * 30 * (wanted + 2) && cycles.Count < wanted + 1; frame++)
        {
            t.Frames(1);
            float now = spot.SpotAngle;
            if (now != last) run++;
            else if (run > 0) { cycles.Add(run); run = 0; }
            last = now;
        }
        Assert.True(cycles.Count > wanted, $"only {cycles.Count} cycles ended");
        cycles.RemoveAt(0); // the first began inside the start step

        double shortest = 14.52 * fps - 1, longest = 28.04 * fps;
        Assert.All(cycles, n => Assert.InRange(n, shortest - 2, longest + 1));
        double margin = (longest - shortest) * 0.15;
        Assert.True(cycles.Min() < shortest + margin, $"shortest cycle {cycles.Min()} frames of {string.Join(",", cycles)}");
        Assert.True(cycles.Max() > longest - margin, $"longest cycle {cycles.Max()} frames of {string.Join(",", cycles)}");
    }
}
