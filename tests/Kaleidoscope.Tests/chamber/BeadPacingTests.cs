namespace Kaleidoscope.Tests.Chamber;

/// <summary>How fast beads pour into the chamber: the pace a user watches the chamber fill at.</summary>
[Collection("app")]
public sealed class BeadPacingTests
{
    /// <summary>The frames between one bead's arrival and the next while the chamber grows or refills to n.</summary>
    static List<int> Gaps(ChamberApp t, int n)
    {
        var gaps = new List<int>();
        int count = t.Manager.BeadsCount, since = 0;
        for (int frame = 0; frame < 6000 && t.Manager.BeadsCount != n; frame++)
        {
            t.Host.RunFrame();
            since++;
            if (t.Manager.BeadsCount == count) continue;
            Assert.Equal(count + 1, t.Manager.BeadsCount); // one bead at a time
            if (count > 0) gaps.Add(since);
            count = t.Manager.BeadsCount;
            since = 0;
        }
        Assert.Equal(n, t.Manager.BeadsCount);
        return gaps;
    }

    // Each bead takes a frame to appear and is followed by two frames' wait, so a bead whose material is
    // loaded comes three frames after the one before; one that loads its material comes later still.
    [Fact]
    public void Beads_pour_in_one_every_third_frame_at_the_fastest_when_growing_and_when_refilling()
    {
        using var t = new ChamberApp(maximum: 45);
        t.RunUntilBeads((int)(t.Ui._state_beads_amount_normalized * 45));

        t.Manager.ui_callback_beads_amount(1f);
        var growing = Gaps(t, 45);
        Assert.All(growing, g => Assert.True(g >= 3, $"beads came {g} frames apart: {string.Join(" ", growing)}"));
        // With most materials in use already, nearly every bead comes at the fastest pace.
        Assert.True(growing.Count(g => g == 3) > growing.Count / 2, string.Join(" ", growing));

        t.Ui._state_beads_amount_normalized = 0.4f;
        t.Manager.ui_callback_beads_amount(0.4f);
        t.Manager.ui_callback_restart();
        t.RunUntilBeads(0);
        var refilling = Gaps(t, 18);
        Assert.All(refilling, g => Assert.True(g >= 3, $"beads came {g} frames apart: {string.Join(" ", refilling)}"));
        Assert.Contains(3, refilling);
    }
}
