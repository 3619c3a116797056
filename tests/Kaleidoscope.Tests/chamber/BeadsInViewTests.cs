using Kaleidoscope.Scenes;
using Kaleidoscope.Tests.TestSupport;
using Xunit.Abstractions;

namespace Kaleidoscope.Tests.Chamber;

public class BeadsInViewTests(ITestOutputHelper output)
{
    /// <summary>The counts of every sampled frame from five seconds after start, over a minute.</summary>
    static (List<int> counts, List<float> widths) Sample(TestApp t, BeadsInView census, double seconds, int every = 6)
    {
        var counts = new List<int>();
        var widths = new List<float>();
        int frames = (int)(seconds * 60);
        for (int f = 0; f < frames; f += every)
        {
            t.Frames(every);
            counts.Add(census.Count(out float w));
            widths.Add(w);
        }
        return (counts, widths);
    }

    static T Median<T>(List<T> values) => values.Order().ElementAt(values.Count / 2);

    [Theory]
    [InlineData(null, 25, 12)]
    [InlineData(1f, 40, 12)]
    public void A_first_run_shows_many_small_beads_in_the_triangle(float? capacity, int median, int least)
    {
        using var t = new TestApp();
        var census = (BeadsInView)t.Game.FrameCensus!;
        if (capacity is float c)
        {
            t.Frames(2);
            t.Ui._state_beads_amount_normalized = c;
            t.Manager.ui_callback_beads_amount(c);
            t.Manager.ui_callback_restart();
        }
        t.Frames(5 * 60);
        var (counts, widths) = Sample(t, census, 60);
        output.WriteLine($"beads {t.Manager.beads_count}: median={Median(counts)} min={counts.Min()} width={Median(widths):F3}");
        output.WriteLine("series: " + string.Join(" ", counts.Where((_, i) => i % 10 == 0)));
        Assert.True(Median(counts) >= median, $"median {Median(counts)} beads in view");
        Assert.True(counts.Min() >= least, $"as few as {counts.Min()} beads in view");
        Assert.True(Median(widths) <= 0.2f, $"the median bead is {Median(widths):F2} of the triangle's side");
    }
}
