using Engine.Raylib;
using Engine.Rendering;

namespace Desktop.Tests.Raylib;

public class FrameStatsTests
{
    sealed class ScriptedCensus(params (int count, float width)[] frames) : IFrameCensus
    {
        int _next;
        public string Label => "beads in view";
        public bool Take(out int count, out float width)
        {
            (count, width) = frames[Math.Min(_next++, frames.Length - 1)];
            return true;
        }
    }

    [Fact]
    public void The_census_line_gives_median_least_and_median_width_in_the_sections_with_the_interface_hidden()
    {
        var stats = new FrameStats { WarmUpFrames = 0 };
        var census = new ScriptedCensus((30, 0.10f), (12, 0.30f), (25, 0.18f), (40, 0.12f), (26, 0.20f), (31, 0.16f));
        // Two frames with the interface shown (not reported), then six hidden; both kinds break down by pass.
        for (int f = 0; f < 8; f++)
        {
            stats.BeginFrame();
            stats.InterfaceDrawn = f < 2;
            stats.EndFrame(1.0, 1280, 720, f < 2 ? new ScriptedCensus((99, 0.9f)) : census);
        }
        var report = stats.Report();
        var lines = report.Split('\n').Where(l => l.Contains("beads in view")).ToList();
        Assert.Equal(new[] { "  beads in view median=30 min=12 width=0.18" }, lines);
        Assert.True(report.IndexOf("interface hidden", StringComparison.Ordinal) < report.IndexOf("beads in view", StringComparison.Ordinal));
    }
}
