using System.Numerics;
using Engine.Rendering;
using Kaleidoscope.Scenes;
using Kaleidoscope.Tests.TestSupport;
using Xunit.Abstractions;

namespace Kaleidoscope.Tests.Chamber;

[Collection("app")]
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

    // The picture spans −1..1 both ways; the triangle's apex is at (0, 1), its base along y = −1.
    [Theory]
    [InlineData(-0.1f, -0.1f, 0.1f, 0.1f, true)]      // inside
    [InlineData(-3f, -3f, 3f, 3f, true)]              // round the whole triangle
    [InlineData(0.9f, -1.2f, 1.1f, -0.9f, true)]      // over the base's right corner
    [InlineData(-0.1f, 0.95f, 0.1f, 1.2f, true)]      // over the apex
    [InlineData(0.7f, 0.7f, 0.95f, 0.95f, false)]     // in the picture's corner beside the slanted edge
    [InlineData(-0.95f, 0.5f, -0.7f, 0.9f, false)]    // the same on the left
    [InlineData(-0.5f, -1.4f, 0.5f, -1.05f, false)]   // below the base
    [InlineData(1.05f, -0.5f, 1.3f, 0.5f, false)]     // right of the picture
    [InlineData(0.45f, -0.2f, 0.6f, 0.1f, true)]      // across the right edge
    [InlineData(-3f, -5f, -1.1f, 0f, false)]          // left of the picture, reaching below the base
    [InlineData(1.1f, -5f, 3f, 0f, false)]            // the same on the right
    // Touching counts: a rectangle that meets the triangle in a point or along an edge overlaps it.
    [InlineData(-2f, -2f, -1f, -1f, true)]            // at the base's left corner
    [InlineData(1f, -2f, 2f, -1f, true)]              // at the base's right corner
    [InlineData(-0.5f, 1f, 0.5f, 2f, true)]           // on the apex
    [InlineData(-0.9f, 0f, -0.5f, 0.5f, true)]        // its corner on the left edge
    [InlineData(0.5f, 0f, 0.9f, 0.5f, true)]          // its corner on the right edge
    public void A_bead_counts_when_its_projected_bounds_overlap_the_triangle(float x0, float y0, float x1, float y1, bool counts) =>
        Assert.Equal(counts, BeadsInView.OverlapsTriangle(x0, y0, x1, y1));

    /// <summary>
    /// The running app's beads, frozen in place, seen by a camera of its own at the origin looking down −Z
    /// with a 90° view and a picture twice as wide as high: a point at depth d shows at (x / 2d, y / d).
    /// </summary>
    sealed class Placed : IDisposable
    {
        public readonly TestApp T = new();
        public readonly BeadsInView Census;
        public readonly List<Engine.Core.GameObject> Beads;

        public Placed()
        {
            T.Host.SettleWorkers = TimeSpan.FromSeconds(5);
            T.Frames(120);
            T.Manager.ui_callback_shuffle(0f); // no physics steps: the beads stay where they are put
            Beads = T.Manager.BeadsGenerated.Select(b => b._shape_game_object!).ToList();
            Assert.True(Beads.Count >= 3);
            var camera = T.Game.Scene.CreateObject("CensusCamera").AddComponent<Camera>();
            camera.FieldOfView = 90f;
            Census = new BeadsInView(T.Manager, camera, 2f);
            foreach (var b in Beads)
            {
                b.Transform.Position = new Vector3(0f, 0f, 50f); // behind the camera
                // Square to the camera: a tumbled bead's own x can point along the view, and an outline
                // moved along it would stay in the picture.
                b.Transform.Rotation = Quaternion.Identity;
            }
        }

        /// <summary>Puts bead i at depth d where the picture's point (x, y) is.</summary>
        public void Put(int i, float x, float y, float d) => Beads[i].Transform.Position = new Vector3(2f * x * d, y * d, -d);

        public void Dispose() => T.Dispose();
    }

    // The frame statistics print these names; the README and scripts read those lines.
    [Fact]
    public void The_census_names_its_lines_as_the_frame_statistics_print_them()
    {
        using var t = new TestApp();
        var census = (BeadsInView)t.Game.FrameCensus!;
        Assert.Equal("beads in view", census.Label);
        Assert.Equal("beads in corners", census.RegionsLabel);
        Assert.Equal(new[] { "apex", "left", "right" }, census.RegionNames);
    }

    // Bead 0 alone in front of the camera, at a point of the picture and a depth.
    [Theory]
    [InlineData(0f, 0f, 10f, 1, 0b000)]       // the middle of the triangle
    [InlineData(0f, 0.93f, 10f, 1, 0b001)]    // at the apex
    [InlineData(-0.93f, -0.95f, 10f, 1, 0b010)] // in the left corner
    [InlineData(0.93f, -0.95f, 10f, 1, 0b100)]  // in the right corner
    [InlineData(0.8f, 0.8f, 10f, 0, 0b000)]   // in the picture beside the slanted edge
    [InlineData(0f, 0f, -10f, 0, 0b000)]      // behind the camera
    public void A_bead_in_front_of_the_camera_counts_where_its_outline_shows(float x, float y, float d, int count, int corners)
    {
        using var p = new Placed();
        Assert.Equal(0, p.Census.Count(out float none, out int noCorners));
        Assert.Equal(0f, none);
        Assert.Equal(0, noCorners);
        p.Put(0, x, y, d);
        Assert.Equal(count, p.Census.Count(out _, out int held));
        Assert.Equal(corners, held);
        Assert.True(p.Census.Take(out int taken, out _));
        Assert.Equal(count, taken);
        Assert.Equal(corners, p.Census.HeldRegions);
    }

    // Frames with an empty chamber (capacity 0, a restart's emptying) would count as a bare view: the
    // statistics leave them out.
    [Fact]
    public void An_empty_chamber_gives_the_statistics_nothing_to_record()
    {
        using var t = new TestApp();
        t.Settings.record_capacity_value(0f, false);
        t.Frames(30);
        Assert.Equal(0, t.Manager.BeadsCount);
        Assert.False(((BeadsInView)t.Game.FrameCensus!).Take(out int count, out _));
        Assert.Equal(0, count);
    }

    // Two beads in one corner hold it, as one does; a third elsewhere adds its own corner.
    [Fact]
    public void Beads_sharing_a_corner_hold_it_once()
    {
        using var p = new Placed();
        p.Put(0, -0.93f, -0.95f, 10f);
        p.Put(1, -0.9f, -0.93f, 10f);
        p.Put(2, 0f, 0.93f, 10f);
        Assert.Equal(3, p.Census.Count(out _, out int held));
        Assert.Equal(0b011, held);
    }

    // The outline is kept per mesh until the mesh says its data changed.
    [Fact]
    public void A_bead_whose_mesh_changed_is_seen_with_its_new_outline()
    {
        using var p = new Placed();
        var renderer = p.Beads[0].GetComponent<MeshRenderer>()!;
        var shared = renderer.Mesh!;
        var own = new Mesh("own", shared.Vertices.ToArray(), shared.Normals, shared.Indices);
        renderer.Mesh = own;
        p.Put(0, 0f, 0f, 10f);
        Assert.Equal(1, p.Census.Count(out _));
        for (int i = 0; i < own.Vertices.Length; i++) own.Vertices[i] += new Vector3(1000f, 0f, 0f);
        own.Version++;
        Assert.Equal(0, p.Census.Count(out _));
    }

    [Fact]
    public void The_width_is_the_median_counted_beads_outline_over_the_triangles_side()
    {
        using var p = new Placed();
        // Each bead's width alone at depth 20, from its points' spread across the view.
        var alone = new float[3];
        for (int i = 0; i < 3; i++)
        {
            p.Put(i, 0f, 0f, 20f);
            var world = p.Beads[i].Transform.LocalToWorld;
            var xs = p.Beads[i].GetComponent<MeshRenderer>()!.Mesh!.Vertices.Select(v => Vector3.Transform(v, world).X).ToList();
            Assert.Equal(1, p.Census.Count(out alone[i]));
            // The picture's width is 2 at depth 20 across 80 units; the triangle's side is the picture's width.
            Assert.Equal((xs.Max() - xs.Min()) / 80f, alone[i], 0.05f * alone[i]);
            p.Put(i, 0f, 0f, -20f);
        }
        // Side by side at depths 20, 10 and 40 their widths are about 1, 2 and ½ times those: the median is
        // bead 0's, which the beads' own order would not put in the middle.
        p.Put(0, 0f, -0.5f, 20f);
        p.Put(1, -0.3f, -0.5f, 10f);
        p.Put(2, 0.3f, -0.5f, 40f);
        var widths = new[] { alone[0], 2f * alone[1], alone[2] / 2f }.Order().ToArray();
        Assert.Equal(3, p.Census.Count(out float median));
        Assert.Equal(widths[1], median, 0.1f * widths[1]);
        // Once none is counted the width is 0 again, not the last count's.
        for (int i = 0; i < 3; i++) p.Put(i, 0f, 0f, -20f);
        Assert.Equal(0, p.Census.Count(out float none));
        Assert.Equal(0f, none);
    }

    static T Median<T>(List<T> values) => values.Order().ElementAt(values.Count / 2);

    [Theory]
    [InlineData(null, 25, 12)]
    [InlineData(1f, 40, 12)]
    public void A_first_run_shows_many_small_beads_in_the_triangle(float? capacity, int median, int least)
    {
        using var t = new TestApp();
        // Loads finish within their frame, as they do at a window's pace, not late on the fast headless clock.
        t.Host.SettleWorkers = TimeSpan.FromSeconds(5);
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
        output.WriteLine($"beads {t.Manager.BeadsCount}: median={Median(counts)} min={counts.Min()} width={Median(widths):F3}");
        output.WriteLine("series: " + string.Join(" ", counts.Where((_, i) => i % 10 == 0)));
        Assert.True(Median(counts) >= median, $"median {Median(counts)} beads in view");
        Assert.True(counts.Min() >= least, $"as few as {counts.Min()} beads in view");
        Assert.True(Median(widths) <= 0.2f, $"the median bead is {Median(widths):F2} of the triangle's side");
    }

    // Flat stars that grip the turning plate ride round with it in a clump and leave the triangle half
    // bare (as few as 20 beads in view); slippery enough, their heap stays under it.
    [Fact]
    public void Picked_stars_keep_their_heap_under_the_triangle()
    {
        using var t = new TestApp();
        t.Host.SettleWorkers = TimeSpan.FromSeconds(5);
        var census = (BeadsInView)t.Game.FrameCensus!;
        t.Frames(60);
        t.Ui.theme_change_from_welcome_screen(3);
        t.Frames(12 * 60);
        Assert.Equal(3, t.Manager.CurrentBeadsPrefabsGroup);
        var (counts, _) = Sample(t, census, 60);
        output.WriteLine($"stars in view: median={Median(counts)} min={counts.Min()}");
        Assert.True(counts.Min() >= 35, $"as few as {counts.Min()} stars in view");
    }

    // Each corner region is the third of the triangle from its corner toward the other two.
    [Theory]
    [InlineData(0, -0.05f, 0.8f, 0.05f, 0.9f, true)]      // just under the apex
    [InlineData(0, -0.05f, 0.2f, 0.05f, 0.3f, false)]     // down the middle, past the apex's third
    [InlineData(1, -0.95f, -0.95f, -0.85f, -0.85f, true)] // in the left corner
    [InlineData(1, -0.3f, -0.95f, -0.2f, -0.85f, false)]  // along the base, past the left third
    [InlineData(2, 0.55f, -0.7f, 0.65f, -0.6f, true)]     // inside the right third near its inner edge
    [InlineData(2, 0.1f, -0.9f, 0.2f, -0.8f, false)]      // the middle of the base
    [InlineData(0, 0.3f, 0.6f, 0.5f, 0.8f, false)]        // beside the apex, outside the triangle
    [InlineData(0, -0.5f, 1f, 0.5f, 2f, true)]            // touching the apex from above
    [InlineData(1, -2f, -2f, -1f, -1f, true)]             // touching the left corner from outside
    [InlineData(2, 1f, -2f, 2f, -1f, true)]               // touching the right corner from outside
    [InlineData(1, -2f, -1f, -1f, 0f, true)]              // its lower right corner on the left corner
    [InlineData(2, 1f, -1f, 2f, 0f, true)]                // its lower left corner on the right corner
    [InlineData(1, -3f, -5f, -1.05f, 5f, false)]          // tall, left of the picture: only the x axis parts them
    [InlineData(0, 0.1f, 0.5f, 0.2f, 0.6f, true)]         // right of the apex's axis, inside its third
    [InlineData(1, -0.45f, -0.7f, -0.4f, -0.6f, false)]   // just past the left third's slanted inner edge
    public void A_bead_holds_a_corner_when_its_projected_bounds_overlap_that_corners_third(int corner, float x0, float y0, float x1, float y1, bool holds) =>
        Assert.Equal(holds, BeadsInView.OverlapsCorner(corner, x0, y0, x1, y1));

    // A corner of the triangle shows at every third vertex where tiles meet: one left bare is a hole
    // repeated over the whole pattern, and on a first run one sits in the middle of the window. Every
    // theme's pieces are also many and small in view, not only the first run's.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_corner_of_the_triangle_lies_over_beads_for_every_shape_theme(int shapes)
    {
        using var t = new TestApp();
        t.Host.SettleWorkers = TimeSpan.FromSeconds(5);
        var census = (BeadsInView)t.Game.FrameCensus!;
        t.Frames(60);
        if (shapes != t.Manager.CurrentBeadsPrefabsGroup) t.Ui.theme_change_from_welcome_screen(shapes);
        // Downloaded themes take a few seconds to arrive; the minute counts from five seconds after the switch.
        for (int f = 0; f < 60 * 60 && (t.Manager.CurrentBeadsPrefabsGroup != shapes || t.Manager.BeadsCount == 0); f++) t.Frames(1);
        Assert.Equal(shapes, t.Manager.CurrentBeadsPrefabsGroup);
        t.Frames(5 * 60);
        var held = new int[3];
        var counts = new List<int>();
        var widths = new List<float>();
        int frames = 0;
        for (int f = 0; f < 60 * 60; f += 3)
        {
            t.Frames(3);
            counts.Add(census.Count(out float width, out int corners));
            widths.Add(width);
            for (int c = 0; c < 3; c++) if ((corners & (1 << c)) != 0) held[c]++;
            frames++;
        }
        var shares = held.Select(h => (double)h / frames).ToArray();
        output.WriteLine($"shapes {shapes}, {t.Manager.BeadsCount} beads: " + string.Join(" ", BeadsInView.CornerNames.Zip(shares, (n, s) => $"{n}={s:P1}"))
            + $"; in view median={Median(counts)} min={counts.Min()} width={Median(widths):F3}");
        for (int c = 0; c < 3; c++)
            Assert.True(shares[c] >= 0.98, $"the {BeadsInView.CornerNames[c]} corner held a bead in only {shares[c]:P1} of frames");
        Assert.True(Median(counts) >= 25 && counts.Min() >= 12, $"median {Median(counts)}, as few as {counts.Min()} beads in view");
        Assert.True(Median(widths) <= 0.2f, $"the median bead is {Median(widths):F2} of the triangle's side");
    }
}
