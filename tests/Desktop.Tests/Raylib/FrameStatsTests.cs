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
            new W(7, 30, 19200, 882, 764, 4),
            new W(9, 31, 19840, 882, 764, 4),
            new W(7, 28, 17920, 1248, 1080, 1),
            new W(6, 30, 19200, 882, 764, 4),
            new W(100, 99, 99999, 1248, 1080, 1),
        };
        Assert.Equal("workload tiles=7 meshes=30 triangles=19200 picture=882x764 samples=4", FrameStats.WorkloadLine(frames));
        // As often one size as the other: the larger.
        Assert.EndsWith("picture=1248x1080 samples=4", FrameStats.WorkloadLine(frames[1..]));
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

public sealed class FrameStatsReportTests
{
    static double[] Row(string report, string name)
    {
        var m = System.Text.RegularExpressions.Regex.Match(report, $@"\n  {System.Text.RegularExpressions.Regex.Escape(name)} +(\S+) +(\S+) +(\S+) +(\S+)\n");
        Assert.True(m.Success, $"no {name} row in\n{report}");
        return Enumerable.Range(1, 4).Select(i => double.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    static long[] Numbers(string report, string start)
    {
        var line = report.Split('\n').Single(l => l.StartsWith(start, StringComparison.Ordinal));
        return System.Text.RegularExpressions.Regex.Matches(line, @"\d+").Select(m => long.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    [Fact]
    public void Each_pass_is_charged_its_own_time_and_its_row_gives_median_p90_p99_and_max()
    {
        var stats = new FrameStats { WarmUpFrames = 0 };
        int detailed = 0;
        for (int f = 0; f < 9; f++)
        {
            stats.BeginFrame();
            bool broken = stats.Detailed;
            stats.Mark(FramePass.Simulation);
            // Only the tiles take time: 40, 80 ... 200 ms over the frames broken down by pass.
            if (broken) Thread.Sleep(40 * ++detailed);
            stats.Mark(FramePass.Tiles);
            stats.Mark(FramePass.Interface);
            stats.Mark(FramePass.Present);
            stats.EndFrame(broken ? 100 : 5, 1280, 720);
            // Time between frames belongs to no pass.
            Thread.Sleep(60);
        }
        var report = stats.Report();
        Assert.Contains("window 1280x720, interface hidden: 9 frames\n", report);
        var tiles = Row(report, "tiles");
        Assert.InRange(tiles[0], 120, 199);
        Assert.InRange(tiles[3], 200, 399);
        Assert.True(tiles[0] <= tiles[1] && tiles[1] <= tiles[2] && tiles[2] <= tiles[3]);
        foreach (var pass in new[] { "simulation", "chamber picture", "interface", "present" })
            Assert.InRange(Row(report, pass)[0], 0, 39);
        Assert.Equal(100, Row(report, "sum, with waits")[0]);
        Assert.Equal(5, Row(report, "whole frame")[0]);
    }

    [Fact]
    public void Allocations_warm_up_first_frame_and_memory_are_reported_from_the_counted_frames_only()
    {
        var stats = new FrameStats { WarmUpFrames = 3 };
        byte[]? keep = null;
        double? first = null;
        int collections = GC.CollectionCount(2);
        for (int f = 0; f < 12; f++)
        {
            stats.BeginFrame();
            stats.BeginDrawing();
            // The drawing allocates 100 kB a frame, 300 kB once, and nothing twice.
            if (f is not (7 or 10)) keep = new byte[f == 5 ? 300_000 : 100_000];
            stats.EndDrawing();
            // A warm-up round that allocates much is not counted.
            if (f == 2) keep = new byte[1_000_000];
            stats.EndFrame(1, 800, 600);
            first ??= stats.FirstFrameMilliseconds;
        }
        GC.KeepAlive(keep);
        // One memory reading (two full collections) after the warm-up, not one a frame.
        Assert.InRange(GC.CollectionCount(2) - collections, 2, 6);
        Assert.Equal(first, stats.FirstFrameMilliseconds);
        var report = stats.Report();
        Assert.Contains("window 800x600, interface hidden: 9 frames\n", report);
        Assert.Matches(@"^start to first drawn frame: \d+ ms\n", report);
        var memory = Numbers(report, "memory after frame 3 -> at exit:");
        Assert.All(memory.Skip(1), mb => Assert.InRange(mb, 0, 100_000));
        Assert.Contains("\ncollections before the exit's: gen0 ", report);
        // median, max, frames with any
        var drawing = Numbers(report, "  drawing allocates");
        Assert.InRange(drawing[0], 100_000, 100_100);
        Assert.InRange(drawing[1], 300_000, 300_100);
        Assert.Equal(7, drawing[2]);
        // The loop rounds after the first counted frame: 100, 100, 300, 100, 0, 100, 100, 0 kB and the little
        // the rest allocates, which by the last round is nothing: its lists have grown enough.
        var loop = Numbers(report, "  whole loop allocates");
        Assert.InRange(loop[0], 100_000, 120_000);
        Assert.InRange(loop[1], 87_000, 110_000);
        Assert.InRange(loop[2], 300_000, 320_000);
        Assert.Equal(7, loop[3]);
    }

    [Fact]
    public void A_window_size_shown_for_a_single_frame_is_left_out_and_the_interface_s_state_heads_each_section()
    {
        var stats = new FrameStats { WarmUpFrames = 0 };
        for (int f = 0; f < 5; f++)
        {
            stats.BeginFrame();
            stats.InterfaceDrawn = true;
            // One frame at another size, as while the window is resized.
            stats.EndFrame(1, f == 4 ? 1024 : 800, f == 4 ? 768 : 600);
        }
        var report = stats.Report();
        Assert.Contains("window 800x600, interface shown: 4 frames\n", report);
        Assert.DoesNotContain("1024x768", report);
    }
}
