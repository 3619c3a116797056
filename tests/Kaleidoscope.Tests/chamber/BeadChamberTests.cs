using System.Numerics;
using Engine.Platform.Content;
using Engine.Physics;
using Engine.Rendering;
using Kaleidoscope.Scenes;

namespace Kaleidoscope.Tests.Chamber;

[Collection("app")]
public sealed class BeadChamberTests
{
    // The capacity cases below are worked out for a chamber of at most 45 beads; the shipped scene holds more.
    const int Maximum = 45;

    [Fact]
    public void Default_capacity_fills_the_chamber_with_beads_that_stay_inside_and_tumble()
    {
        using var t = new ChamberApp();
        int expected = (int)(t.Ui._state_beads_amount_normalized * t.App.Content.BeadsMaximumAmount);
        Assert.Equal(t.App.Content.BeadsInitialAmount, expected);
        t.RunUntilBeads(expected);
        var beads = t.Manager.BeadsGenerated.Select(b => b._shape_game_object!).ToList();
        var start = beads.Select(b => b.Transform.LocalPosition).ToList();
        t.Host.RunFrames(600);
        Assert.Equal(expected, t.Manager.BeadsCount);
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

    [Fact]
    public void Every_bead_is_a_dynamic_body_under_the_chamber_wearing_its_material_in_every_slot()
    {
        using var t = new ChamberApp(maximum: Maximum);
        t.Ui._state_beads_amount_normalized = 1f;
        t.Manager.ui_callback_restart();
        t.RunUntilBeads(Maximum, 6000);
        bool sawTwoSlots = false;
        foreach (var b in t.Manager.BeadsGenerated)
        {
            var go = b._shape_game_object!;
            Assert.Same(t.App.Scene.Chamber.Transform, go.Transform.Parent);
            var body = go.GetComponent<Rigidbody>()!;
            Assert.False(body.IsKinematic);
            Assert.NotNull(body.Body);
            Assert.NotNull(go.GetComponent<bead_keep_in>());
            Assert.Contains(b._asset_reference_shape!, t.Manager._themes_shapes[t.Manager.CurrentBeadsPrefabsGroup]._shapes);
            var renderer = go.GetComponent<MeshRenderer>()!;
            var material = Assert.IsType<Material>(b._asset_reference_material!.Asset);
            Assert.All(renderer.Materials, m => Assert.Same(material, m));
            sawTwoSlots |= renderer.Materials.Length == 2;
        }
        Assert.True(sawTwoSlots, "the first shape theme has a two-slot bead; with 45 beads one should be there");
    }

    [Theory]
    [InlineData(0.4909091f, 22)]
    [InlineData(0.9999997f, 44)]
    [InlineData(1f, 45)]
    [InlineData(0.02f, 0)]
    public void Capacity_level_gives_the_truncated_bead_count_both_by_growing_and_by_refill(float level, int beads)
    {
        using var t = new ChamberApp(maximum: Maximum);
        t.RunUntilBeads((int)(t.Ui._state_beads_amount_normalized * Maximum));
        t.Manager.ui_callback_beads_amount(level);
        Assert.Equal(beads, t.Manager.BeadsDesiredAmount);
        t.RunUntilBeads(beads, 6000);
        // Neither way overshoots: no bead beyond the count is made and then taken away again.
        Assert.Equal((beads, beads), FewestAndMost(t, 30));

        t.Ui._state_beads_amount_normalized = level;
        t.Manager.ui_callback_restart();
        if (beads > 0) t.RunUntilBeads(0);
        t.RunUntilBeads(beads, 6000);
        Assert.Equal((beads, beads), FewestAndMost(t, 30));
    }

    static (int fewest, int most) FewestAndMost(ChamberApp t, int frames)
    {
        int fewest = int.MaxValue, most = 0;
        for (int i = 0; i < frames; i++)
        {
            t.Host.RunFrame();
            fewest = Math.Min(fewest, t.Manager.BeadsCount);
            most = Math.Max(most, t.Manager.BeadsCount);
        }
        return (fewest, most);
    }

    [Fact]
    public void Capacity_zero_removes_one_bead_per_frame_and_gives_every_asset_back()
    {
        using var t = new ChamberApp(maximum: Maximum);
        int start = (int)(t.Ui._state_beads_amount_normalized * Maximum);
        t.RunUntilBeads(start);
        t.Manager.ui_callback_beads_amount(0f);
        var counts = new List<int>();
        for (int i = 0; i < start + 3; i++)
        {
            t.Host.RunFrame();
            counts.Add(t.Manager.BeadsCount);
        }
        // At most one bead per frame leaves, and none of the frames is skipped once shrinking began.
        for (int i = 1; i < counts.Count; i++) Assert.InRange(counts[i - 1] - counts[i], 0, 1);
        Assert.Equal(0, counts[^1]);
        int firstEmpty = counts.IndexOf(0);
        Assert.Equal(Enumerable.Range(0, start).Reverse().ToList(), counts.Skip(firstEmpty - start + 1).Take(start).ToList());

        Assert.Equal(0, t.Catalog.LiveInstances);
        foreach (var theme in t.Manager._themes_materials)
            foreach (var r in theme._materials)
            {
                Assert.Null(r.OperationHandle);
                Assert.Equal(0, t.Catalog.LoadCount(r.RuntimeKey));
            }
        Assert.DoesNotContain(t.Game.Scene.FindComponents<bead_keep_in>(), _ => true);
    }

    [Theory]
    [InlineData(0.6f, 27)]
    [InlineData(0.2f, 9)]
    public void Capacity_changed_during_a_refill_first_finishes_the_refill_then_grows_or_shrinks(float newLevel, int final)
    {
        using var t = new ChamberApp(maximum: Maximum);
        t.RunUntilBeads((int)(t.Ui._state_beads_amount_normalized * Maximum));
        t.Ui._state_beads_amount_normalized = 0.4f; // refill of 18
        t.Manager.ui_callback_beads_amount(0.4f);
        t.Manager.ui_callback_restart();
        t.RunUntilBeads(0);
        t.RunUntilBeads(5);
        t.Manager.ui_callback_beads_amount(newLevel);
        int peak = 0, low = int.MaxValue;
        bool reached18 = false;
        Assert.True(t.Host.RunUntil(() =>
        {
            int n = t.Manager.BeadsCount;
            peak = Math.Max(peak, n);
            reached18 |= n == 18;
            if (reached18) low = Math.Min(low, n);
            return reached18 && n == final;
        }, 6000));
        Assert.True(reached18);
        Assert.Equal(Math.Max(18, final), peak);
        Assert.Equal(Math.Min(18, final), low);
        t.Host.RunFrames(20);
        Assert.Equal(final, t.Manager.BeadsCount);
    }

    [Fact]
    public void Restart_while_filling_empties_before_the_next_bead_and_fills_again()
    {
        using var t = new ChamberApp(maximum: Maximum);
        t.Ui._state_beads_amount_normalized = 0.4f;
        t.Manager.ui_callback_beads_amount(0.4f);
        t.Manager.ui_callback_restart();
        t.RunUntilBeads(0);
        t.RunUntilBeads(6);
        t.Manager.ui_callback_restart();
        int peakBeforeEmpty = 0;
        Assert.True(t.Host.RunUntil(() =>
        {
            peakBeforeEmpty = Math.Max(peakBeforeEmpty, t.Manager.BeadsCount);
            return t.Manager.BeadsCount == 0;
        }, 50));
        Assert.InRange(peakBeforeEmpty, 6, 7); // the bead under way may still land; no further one
        t.RunUntilBeads(18);
        t.Host.RunFrames(20);
        Assert.Equal(18, t.Manager.BeadsCount);
    }

    // A balanced chamber goes back to the head after its frame's wait, where a restart comes first: asked
    // for in the same frame as more beads, it empties the chamber before any further bead is made.
    [Fact]
    public void Restart_asked_with_a_higher_capacity_empties_first_then_fills_to_the_new_count()
    {
        using var t = new ChamberApp(maximum: Maximum);
        int start = (int)(t.Ui._state_beads_amount_normalized * Maximum);
        t.RunUntilBeads(start);
        t.Host.RunFrames(5);
        t.Ui._state_beads_amount_normalized = 1f;
        t.Manager.ui_callback_beads_amount(1f);
        t.Manager.ui_callback_restart();
        int peak = 0;
        Assert.True(t.Host.RunUntil(() =>
        {
            peak = Math.Max(peak, t.Manager.BeadsCount);
            return t.Manager.BeadsCount == 0;
        }, 10));
        Assert.Equal(start, peak);
        t.RunUntilBeads(Maximum, 6000);
    }

    [Fact]
    public void A_material_that_cannot_load_makes_no_bead_and_the_others_fill_the_chamber()
    {
        using var t = new ChamberApp(maximum: Maximum, faults: new ContentFaults().FailLoad("materials/jewel/ruby"));
        t.Ui._state_beads_amount_normalized = 0.5f;
        t.Manager.ui_callback_beads_amount(0.5f);
        t.Manager.ui_callback_restart();
        t.RunUntilBeads(0);
        t.RunUntilBeads(22, 6000);
        Assert.All(t.Manager.BeadsGenerated, b => Assert.NotEqual("materials/jewel/ruby", b._asset_reference_material!.RuntimeKey));
    }

    [Fact]
    public void With_no_material_loading_the_routine_keeps_trying_without_beads_or_errors()
    {
        using var t = new ChamberApp(maximum: Maximum, faults: new ContentFaults().FailLoad("materials/*"));
        t.Host.RunFrames(300);
        Assert.Equal(0, t.Manager.BeadsCount);
        Assert.Equal(0, t.Catalog.LiveInstances);
        Assert.DoesNotContain(t.Game.Log.Lines, l => l.Level == Engine.Services.LogLevel.Error);
    }

    /// <summary>Both ends of each axis of a box hold a share of the points: a box fallen to one side or one end fails.</summary>
    static void AssertFillsTheBox(IReadOnlyList<Vector3> points, Vector3 low, Vector3 high, float slack)
    {
        foreach (var p in points)
            Assert.True(p.X >= low.X - slack && p.X <= high.X + slack && p.Y >= low.Y - slack && p.Y <= high.Y + slack
                && p.Z >= low.Z - slack && p.Z <= high.Z + slack, $"{p} outside {low}..{high}");
        var quarter = (high - low) / 4f;
        Assert.True(points.Min(p => p.X) < low.X + quarter.X && points.Max(p => p.X) > high.X - quarter.X, "x keeps to one side");
        Assert.True(points.Min(p => p.Y) < low.Y + quarter.Y && points.Max(p => p.Y) > high.Y - quarter.Y, "y keeps to one side");
        Assert.True(points.Min(p => p.Z) < low.Z + quarter.Z && points.Max(p => p.Z) > high.Z - quarter.Z, "z keeps to one end");
    }

    [Fact]
    public void New_beads_appear_all_over_the_spawn_box_on_both_sides_of_the_axis()
    {
        using var t = new ChamberApp(maximum: Maximum);
        t.Ui._state_beads_amount_normalized = 1f;
        t.Manager.ui_callback_beads_amount(1f);
        t.Manager.ui_callback_restart();
        t.RunUntilBeads(0);
        // A bead is read in the frame it was made, before any physics step has moved it.
        var spawned = new List<Vector3>();
        Assert.True(t.Host.RunUntil(() =>
        {
            var beads = t.Manager.BeadsGenerated;
            for (int i = spawned.Count; i < beads.Count; i++) spawned.Add(beads[i]._shape_game_object!.Transform.LocalPosition);
            return spawned.Count >= Maximum;
        }, 6000));
        const float w = ChamberGeometry.SpawnHalfWidth;
        AssertFillsTheBox(spawned, new Vector3(-w, -w, ChamberGeometry.SpawnNearZ), new Vector3(w, w, ChamberGeometry.SpawnFarZ), 1e-3f);
    }

    [Fact]
    public void Beads_put_back_land_all_over_the_return_box_on_both_sides_of_the_axis()
    {
        using var t = new ChamberApp(maximum: Maximum);
        t.Host.FrameSeconds = 0.02; // one physics step per frame at the start time scale
        t.Ui._state_beads_amount_normalized = 1f;
        t.Manager.ui_callback_beads_amount(1f);
        t.Manager.ui_callback_restart();
        t.RunUntilBeads(0);
        t.RunUntilBeads(Maximum, 6000);
        var beads = t.Manager.BeadsGenerated.Select(b => b._shape_game_object!).ToList();
        var back = new Vector3?[beads.Count];
        // Each waits outside, held still a bead's length from the next, until its own check puts it back.
        for (int frame = 0; frame < 150 && back.Any(p => p == null); frame++)
        {
            for (int i = 0; i < beads.Count; i++)
            {
                if (back[i] != null) continue;
                var p = beads[i].Transform.LocalPosition;
                if (frame > 0 && MathF.Abs(p.X) <= ChamberGeometry.KeepInHalfWidth) { back[i] = p; continue; }
                beads[i].Transform.LocalPosition = new Vector3(10f + i, 0f, 2f);
                var body = beads[i].GetComponent<Rigidbody>()!;
                body.SyncFromTransform();
                body.Velocity = Vector3.Zero;
            }
            t.Host.RunFrame();
        }
        Assert.All(back, p => Assert.NotNull(p));
        const float w = ChamberGeometry.SpawnHalfWidth;
        // One physics step has passed since the put-back: a small slack for it.
        AssertFillsTheBox(back.Select(p => p!.Value).ToList(),
            new Vector3(-w, -w, ChamberGeometry.SpawnNearZ), new Vector3(w, w, ChamberGeometry.ReturnFarZ), 0.1f);
    }

    [Fact]
    public void Containment_checks_on_the_101st_physics_step_of_a_beads_life()
    {
        using var t = new ChamberApp(maximum: Maximum);
        t.Host.FrameSeconds = 0.02; // one physics step per frame at the start time scale
        int before = t.Manager.BeadsCount;
        long stepsAtStart = 0;
        Assert.True(t.Host.RunUntil(() =>
        {
            if (t.Manager.BeadsCount > before) return true;
            stepsAtStart = t.Game.Physics.StepCount;
            return false;
        }));
        var bead = t.Manager.BeadsGenerated[^1]._shape_game_object!;
        var body = bead.GetComponent<Rigidbody>()!;
        void PutOutside() { bead.Transform.LocalPosition = new Vector3(10f, 0f, 2f); body.SyncFromTransform(); body.Velocity = Vector3.Zero; }
        PutOutside();
        while (MathF.Abs(bead.Transform.LocalPosition.X) > 1.2f)
        {
            Assert.True(t.Game.Physics.StepCount - stepsAtStart < 101, "not put back by the 101st step");
            t.Host.RunFrame();
        }
        Assert.Equal(101, t.Game.Physics.StepCount - stepsAtStart);
        // The next check is 101 steps later.
        PutOutside();
        long mark = t.Game.Physics.StepCount;
        while (MathF.Abs(bead.Transform.LocalPosition.X) > 1.2f) t.Host.RunFrame();
        Assert.Equal(101, t.Game.Physics.StepCount - mark);
    }

    [Theory]
    [InlineData(3f, 0f, 2f, false)]
    [InlineData(3.01f, 0f, 2f, true)]
    [InlineData(-3.01f, 0f, 2f, true)]
    [InlineData(0f, 3.01f, 2f, true)]
    [InlineData(0f, -3f, 2f, false)]
    [InlineData(0f, 0f, -1f, false)]
    [InlineData(0f, 0f, -1.01f, true)]
    [InlineData(0f, 0f, 40f, false)]
    public void Containment_bounds(float x, float y, float z, bool putBack)
    {
        // The put-back spot must be clear of the other beads, or a collision changes the velocity;
        // which spots are clear depends on the run's random draws.
        using var t = new ChamberApp(seed: 2, maximum: Maximum);
        t.Host.FrameSeconds = 0.02;
        t.RunUntilBeads(1);
        var bead = t.Manager.BeadsGenerated[0]._shape_game_object!;
        var keep = bead.GetComponent<bead_keep_in>()!;
        var body = bead.GetComponent<Rigidbody>()!;
        Assert.True(t.Host.RunUntil(() => keep.Counter == 100, 200));
        bead.Transform.LocalPosition = new Vector3(x, y, z);
        body.SyncFromTransform();
        var velocity = body.Velocity;
        t.Host.RunFrame();
        Assert.Equal(0, keep.Counter);
        var p = bead.Transform.LocalPosition;
        if (putBack)
        {
            Assert.InRange(p.X, -1.3f, 1.3f);
            Assert.InRange(p.Y, -1.3f, 1.3f);
            Assert.InRange(p.Z, 0.7f, 2.1f);
        }
        else Assert.True(Vector3.Distance(p, new Vector3(x, y, z)) < 0.2f, $"moved to {p}");
        Assert.True(Vector3.Distance(velocity, body.Velocity) < 1f, "velocity is left alone");
    }
}
