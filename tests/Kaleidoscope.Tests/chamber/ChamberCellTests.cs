using System.Numerics;
using Kaleidoscope.Composition;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Chamber;

/// <summary>The cell's colliders, as built: the space they close and where the camera meets them.</summary>
[Collection("app")]
public class ChamberCellTests
{
    // Made for each test, not once for the class: a run that changes the cell sees its own colliders.
    readonly List<(Vector3 centre, Vector3 size, Quaternion rotation)> Boxes = ChamberBuilder.Walls().ToList();

    /// <summary>How far a point lies outside the nearest collider (0 inside one).</summary>
    float Clearance(Vector3 p)
    {
        float least = float.MaxValue;
        foreach (var (centre, size, rotation) in Boxes)
        {
            var local = Vector3.Abs(Vector3.Transform(p - centre, Quaternion.Inverse(rotation))) - size / 2f;
            least = MathF.Min(least, Vector3.Max(local, Vector3.Zero).Length());
        }
        return least;
    }

    /// <summary>Where a ray first meets a collider behind the glass, or null.</summary>
    float? FirstHitBehindGlass(Vector3 origin, Vector3 direction)
    {
        float? first = null;
        foreach (var (centre, size, rotation) in Boxes)
        {
            if (centre.Y > ChamberBuilder.InnerHalfY) continue;
            var inverse = Quaternion.Inverse(rotation);
            var o = Vector3.Transform(origin - centre, inverse);
            var d = Vector3.Transform(direction, inverse);
            float near = float.NegativeInfinity, far = float.PositiveInfinity;
            for (int axis = 0; axis < 3; axis++)
            {
                float h = size[axis] / 2f, oa = o[axis], da = d[axis];
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (MathF.Abs(oa) > h) { near = float.PositiveInfinity; break; }
                    continue;
                }
                float t0 = (-h - oa) / da, t1 = (h - oa) / da;
                near = MathF.Max(near, MathF.Min(t0, t1));
                far = MathF.Min(far, MathF.Max(t0, t1));
            }
            if (near <= far && far >= 0f && (first is null || near < first)) first = MathF.Max(near, 0f);
        }
        return first;
    }

    // The thinnest beads (coins, thin rings) are about 0.045 thick: a gap they slip through edgewise lets beads
    // out under the funnel or over the glass, and a collider inside the octagon takes room the beads should fill.
    const float ThinnestBead = 0.045f;
    const float Step = 0.04f;

    [Fact]
    public void The_cell_closes_round_its_whole_octagon_and_no_gap_lets_the_thinnest_bead_out()
    {
        // Fill the free space from the cell's centre, a bead's width from every collider, as far as it reaches.
        float reach = (ChamberBuilder.InnerApothem + ChamberBuilder.WallThickness) / MathF.Cos(MathF.PI / ChamberBuilder.Sides);
        float low = -ChamberBuilder.FloorCentreDepth - ChamberBuilder.WallThickness;
        float high = ChamberBuilder.InnerHalfY + ChamberBuilder.WallThickness;
        // One cell of the grid more than the cell's outer bounds all round: reaching it means out of the cell.
        int half = (int)MathF.Ceiling(reach / Step) + 2, below = (int)MathF.Ceiling(-low / Step) + 2, above = (int)MathF.Ceiling(high / Step) + 2;
        int nx = 2 * half + 1, ny = below + above + 1;
        var seen = new bool[nx, ny, nx];
        Vector3 At(int i, int j, int k) => new((i - half) * Step, (j - below) * Step, (k - half) * Step);
        var queue = new Queue<(int, int, int)>();
        queue.Enqueue((half, below, half));
        seen[half, below, half] = true;
        Assert.True(Clearance(At(half, below, half)) > ThinnestBead, "the cell's centre lies in a collider");
        (int i, int j, int k)[] steps = [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)];
        while (queue.Count > 0)
        {
            var (i, j, k) = queue.Dequeue();
            foreach (var (di, dj, dk) in steps)
            {
                int a = i + di, b = j + dj, c = k + dk;
                if (a < 0 || b < 0 || c < 0 || a >= nx || b >= ny || c >= nx)
                    Assert.Fail($"the free space leaks out of the cell at {At(i, j, k)}");
                if (seen[a, b, c] || Clearance(At(a, b, c)) <= ThinnestBead / 2f) continue;
                seen[a, b, c] = true;
                queue.Enqueue((a, b, c));
            }
        }

        // Every place inside the octagon between the funnel and the glass is in that space, with room to
        // spare for a bead a little larger than the smallest: nothing juts in.
        const float margin = 0.15f;
        float tan = MathF.Tan(ChamberBuilder.FloorSlope * MathF.PI / 180f);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nx; k++)
            {
                var p = At(i, 0, k);
                float apothem = 0f;
                for (int s = 0; s < ChamberBuilder.Sides; s++)
                {
                    float a = (s + 0.5f) * MathF.Tau / ChamberBuilder.Sides;
                    apothem = MathF.Max(apothem, p.X * MathF.Sin(a) + p.Z * MathF.Cos(a));
                }
                if (apothem > ChamberBuilder.InnerApothem - margin) continue;
                float floor = -ChamberBuilder.FloorCentreDepth + MathF.Sqrt(p.X * p.X + p.Z * p.Z) * tan;
                for (int j = 0; j < ny; j++)
                {
                    float y = At(i, j, k).Y;
                    if (y > floor + margin / MathF.Cos(ChamberBuilder.FloorSlope * MathF.PI / 180f) && y < ChamberBuilder.InnerHalfY - margin)
                        Assert.True(seen[i, j, k], $"a collider takes the cell's room at {At(i, j, k)}");
                }
            }
    }

    // The camera looks through the glass, down the axis at the heap from its distance: nearer, the triangle showed less than the
    // heap; farther, its corners reached past the walls.
    [Fact]
    public void The_camera_meets_the_funnel_floor_at_its_distance_under_the_triangles_middle()
    {
        using var t = new TestApp();
        t.Frames(2);
        var refs = t.App.Scene;
        var body = refs.ChamberBody;
        var inverse = Quaternion.Inverse(body.Rotation);
        var camera = refs.Camera.Transform;
        var origin = Vector3.Transform(camera.Position - body.Position, inverse);
        var forward = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, camera.Rotation), inverse);
        var hit = FirstHitBehindGlass(origin, forward);
        Assert.NotNull(hit);
        Assert.InRange(hit.Value, ChamberBuilder.CameraDistance - 0.05f, ChamberBuilder.CameraDistance + 0.05f);
        // Straight down the axis toward the back, off to the triangle's middle.
        var point = origin + forward * hit.Value;
        Assert.InRange(new Vector2(point.X, point.Z).Length(), 1.6f, 1.85f);
        // Up in the picture points back toward the axis, so the triangle's apex, which the picture's top shows, lies nearer the centre than its base.
        var up = Vector3.Transform(Vector3.Transform(Vector3.UnitY, camera.Rotation), inverse);
        Assert.True(Vector2.Dot(new Vector2(up.X, up.Z), -Vector2.Normalize(new Vector2(point.X, point.Z))) > 0.99f, $"the picture's up is {up}");
    }
}
