using Engine.Raylib;
using Engine.Rendering;
using W = Engine.Raylib.FrameStats.Workload;

namespace Desktop.Tests.Raylib;

public sealed class FrameStatsTests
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

    sealed class CornerCensus(params int[] held) : IFrameCensus
    {
        int _next = -1;
        public string Label => "beads in view";
        public string? RegionsLabel => "beads in corners";
        public IReadOnlyList<string> RegionNames => new[] { "apex", "left", "right" };
        public int HeldRegions => held[Math.Min(_next, held.Length - 1)];
        public bool Take(out int count, out float width)
        {
            _next++;
            (count, width) = (30, 0.15f);
            return true;
        }
    }

    [Fact]
    public void The_corner_line_follows_the_census_line_with_each_regions_share_of_the_hidden_frames()
    {
        var stats = new FrameStats { WarmUpFrames = 0 };
        // Apex held in 3 of 4 hidden frames, left in all, right in none; the shown frame does not count.
        var census = new CornerCensus(0b000, 0b011, 0b010, 0b011, 0b011);
        for (int f = 0; f < 5; f++)
        {
            stats.BeginFrame();
            stats.InterfaceDrawn = f == 0;
            stats.EndFrame(1.0, 1280, 720, census);
        }
        var lines = stats.Report().Split('\n').Where(l => l.Contains("beads in")).ToList();
        Assert.Equal(new[] { "  beads in view median=30 min=30 width=0.15", "  beads in corners apex=75.0% left=100.0% right=0.0%" }, lines);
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

    [Fact]
    public void The_workload_line_gives_medians_of_the_counts_and_the_most_frequent_picture()
    {
        var frames = new[]
        {
            new W(7, 30, 19200, 882, 764, 1),
            new W(9, 31, 19840, 882, 764, 1),
            new W(7, 28, 17920, 1248, 1080, 1),
            new W(6, 30, 19200, 882, 764, 1),
            new W(100, 99, 99999, 1248, 1080, 1),
        };
        Assert.Equal("workload tiles=7 meshes=30 triangles=19200 picture=882x764 samples=1", FrameStats.WorkloadLine(frames));
    }

    [Fact]
    public void Each_group_of_the_report_carries_its_workload_line()
    {
        var stats = new FrameStats { WarmUpFrames = 0 };
        for (int f = 0; f < 6; f++)
        {
            stats.BeginFrame();
            stats.SetWorkload(7, 12, 3000 + f, 624, 540, 1);
            stats.EndFrame(10, 1280, 720);
        }
        var report = stats.Report();
        Assert.Contains("window 1280x720, interface hidden", report);
        Assert.Matches(@"\n  workload tiles=7 meshes=12 triangles=300\d picture=624x540 samples=1\n", report);
    }
}
