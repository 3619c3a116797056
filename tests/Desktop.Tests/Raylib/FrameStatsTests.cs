using Engine.Raylib;
using W = Engine.Raylib.FrameStats.Workload;

namespace Desktop.Tests.Raylib;

public sealed class FrameStatsTests
{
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
