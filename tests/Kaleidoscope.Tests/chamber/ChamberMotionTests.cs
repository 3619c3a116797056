using System.Numerics;
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Kaleidoscope.Composition;
using Kaleidoscope.Scenes;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Chamber;

[Collection("app")]
public class ChamberMotionTests
{
    /// <summary>
    /// Removes from the offset its part along the direction and measures what remains. Points
    /// behind the origin count as on the line too, so callers that care about the side need a
    /// separate dot product check.
    /// </summary>
    static float DistanceToRay(Vector3 point, Vector3 origin, Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var v = point - origin;
        return (v - Vector3.Dot(v, d) * d).Length();
    }

    [Fact]
    public void Through_a_whole_turn_the_cell_centre_stays_on_the_axis_under_the_camera_and_the_spotlight()
    {
        using var t = new TestApp();
        t.Frames(2);
        // Level 1: the chamber turns 30° per second of scaled time, and scaled time runs twice as fast.
        t.Manager.ui_callback_shuffle(1f);
        var refs = t.App.Scene;
        var container = refs.Chamber.Transform;
        var camera = refs.Camera.Transform;
        var light = refs.Spotlight.Transform;
        var start = refs.ChamberBody.Rotation;
        float turned = 0f;
        var previous = start;
        while (turned < 360f)
        {
            t.Frames(5);
            var now = refs.ChamberBody.Rotation;
            turned += 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(previous, now)), 0f, 1f)) * 180f / MathF.PI;
            previous = now;

            var centre = container.TransformPoint(ChamberBuilder.CellCentre);
            var axis = Vector3.Transform(Vector3.UnitY, now);
            Assert.True(Vector3.Distance(centre, ChamberBuilder.WorldCentre) < 1e-3f, $"centre drifted to {centre} after {turned:F0}°");
            Assert.True(Vector3.Dot(axis, ChamberBuilder.WorldAxis) > 0.99999f, $"axis moved to {axis}");

            var lightForward = Vector3.Transform(-Vector3.UnitZ, light.Rotation);
            Assert.True(DistanceToRay(centre, light.Position, lightForward) < 1e-3f, "the spotlight misses the cell's centre");
            Assert.True(Vector3.Dot(centre - light.Position, lightForward) > 0f, "the spotlight points away from the cell");

            // The camera looks along the axis onto the tray's low side, at a place that stays inside the cell.
            var cameraForward = Vector3.Transform(-Vector3.UnitZ, camera.Rotation);
            Assert.True(Vector3.Dot(cameraForward, -axis) > 0.99999f, "the camera no longer looks along the axis");
            var offAxis = DistanceToRay(camera.Position, centre, axis);
            Assert.True(MathF.Abs(offAxis - (ChamberBuilder.ViewReach - ChamberBuilder.ViewHeight / 2f)) < 1e-3f, $"camera off the view by {offAxis}");
        }
        Assert.True(turned >= 360f);
    }

    [Fact]
    public void The_view_triangle_lies_inside_the_cell_and_the_cell_inside_the_containment_bounds()
    {
        // The triangle's corners on the plate, measured from the cell's centre.
        float baseReach = ChamberBuilder.ViewReach;
        float halfBase = ChamberBuilder.ViewHeight / MathF.Sqrt(3f);
        float farthest = MathF.Sqrt(baseReach * baseReach + halfBase * halfBase);
        Assert.True(farthest < ChamberBuilder.InnerApothem, "part of the triangle would show the space beyond the walls");
        float corner = ChamberBuilder.InnerApothem / MathF.Cos(MathF.PI / ChamberBuilder.Sides);
        var c = ChamberBuilder.CellCentre;
        Assert.True(corner <= ChamberGeometry.KeepInHalfWidth && c.Z - corner >= ChamberGeometry.KeepInBackZ
            && ChamberBuilder.InnerHalfY <= ChamberGeometry.KeepInHalfWidth
            && ChamberBuilder.FloorCentreDepth <= ChamberGeometry.KeepInHalfWidth, "beads at rest inside the cell would be put back");
        // The spawn volume's corners lie inside the walls with room for the longest bead (half-length 0.35).
        const float w = ChamberGeometry.SpawnHalfWidth, near = ChamberGeometry.SpawnNearZ, far = ChamberGeometry.SpawnFarZ;
        foreach (var (x, z) in new[] { (w, near), (w, far), (-w, near), (-w, far) })
            for (int k = 0; k < ChamberBuilder.Sides; k++)
            {
                float a = (k + 0.5f) * MathF.Tau / ChamberBuilder.Sides;
                float reach = (x - c.X) * MathF.Sin(a) + (z - c.Z) * MathF.Cos(a);
                Assert.True(reach + 0.4f < ChamberBuilder.InnerApothem, $"spawn corner ({x}, {z}) too near wall {k}");
            }
    }

    // The funnel floor rises toward the walls; near the spawn volume's far corners it comes closest.
    [Fact]
    public void No_collider_reaches_into_the_spawn_volume()
    {
        const float w = ChamberGeometry.SpawnHalfWidth, near = ChamberGeometry.SpawnNearZ, far = ChamberGeometry.SpawnFarZ;
        var c = ChamberBuilder.CellCentre;
        var boxes = ChamberBuilder.Walls().ToList();
        Assert.True(boxes.Count > ChamberBuilder.Sides + 2, "no floor planks");
        const int n = 12;
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                for (int k = 0; k <= n; k++)
                {
                    // The chamber's coordinates are the cell's, offset by its centre.
                    var p = new Vector3(-w + 2 * w * i / n, -w + 2 * w * j / n, near + (far - near) * k / n) - c;
                    foreach (var (centre, size, rotation) in boxes)
                    {
                        var local = Vector3.Transform(p - centre, Quaternion.Inverse(rotation));
                        // Room for a bead of half a unit between any spawn point and a collider.
                        var gap = Vector3.Abs(local) - size / 2f;
                        Assert.True(MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z)) > 0.25f, $"a collider at {centre} reaches spawn point {p + c}");
                    }
                }
    }

    // Each physics step turns the chamber about its own Y axis, the same way round, by its speed × the
    // shuffle level × the step; the step itself grows with the level.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    public void Each_step_turns_the_chamber_the_same_way_about_its_own_axis_by_speed_times_level_times_step(float level)
    {
        using var t = new TestApp();
        t.Frames(2);
        t.Manager.ui_callback_shuffle(level);
        t.Frames(1);
        var body = t.App.Scene.ChamberBody;
        var start = body.Rotation;
        long first = t.Game.Physics.StepCount;
        t.Frames(30);
        long steps = t.Game.Physics.StepCount - first;
        Assert.True(steps > 0);
        var turn = Quaternion.Normalize(Quaternion.Inverse(start) * body.Rotation);
        if (turn.W < 0) turn = -turn;
        float degrees = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f)) * 180f / MathF.PI;
        float expected = steps * t.Manager._rotation_speed * level * t.Game.Time.FixedDeltaTime;
        Assert.InRange(expected, 1f, 170f);
        Assert.Equal(expected, degrees, 0.01f * expected);
        // About +Y of the chamber itself: no part of the turn about its X or Z.
        Assert.True(turn.Y > 0f, $"turned the other way: {turn}");
        Assert.InRange(MathF.Abs(turn.X) + MathF.Abs(turn.Z), 0f, 1e-4f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(1f / 55f)]
    public void Bodies_move_alike_over_equal_scaled_time_at_every_shuffle_level(float level)
    {
        Assert.Equal(Reference.Value.fall, FallAndSpin(level).fall, 0.03f * Reference.Value.fall);
        Assert.Equal(Reference.Value.spin, FallAndSpin(level).spin, 0.03f * Reference.Value.spin);
    }

    /// <summary>
    /// Computed on first use and then shared by the theory's rows, so the reference run at level
    /// 0.5 is simulated only once.
    /// </summary>
    static readonly Lazy<(float fall, float spin)> Reference = new(() => FallAndSpin(0.5f));

    /// <summary>A free body far from the chamber, spun and let fall for one second of scaled time at a shuffle level.</summary>
    static (float fall, float spin) FallAndSpin(float level)
    {
        using var t = new TestApp();
        t.Frames(2);
        t.Manager.ui_callback_shuffle(level);
        var probe = t.Game.Scene.CreateObject("Probe");
        // Far from the chamber, so no collision can disturb the fall or the spin.
        probe.Transform.Position = new Vector3(100f, 500f, 0f);
        var body = new Rigidbody { Mass = 1f };
        body.AddShape(new SphereShape(0.2f));
        probe.AddComponent(body);
        t.Frames(1);
        // The frame above already let gravity act on the body, so both velocities are set
        // afterwards and measurement starts from a known state.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = new Vector3(0f, 0f, 10f);
        long first = t.Game.Physics.StepCount;
        float step = t.Game.Time.FixedDeltaTime;
        // Read after the shuffle level is set, so the step length belongs to that level; a step of
        // 0.02 would need 50 steps.
        int steps = (int)MathF.Round(1f / step);
        while (t.Game.Physics.StepCount - first < steps) t.Frames(1);
        // A frame that ran several steps could overshoot the target, and the extra gravity would
        // spoil the comparison, so the count must match exactly.
        Assert.Equal(steps, t.Game.Physics.StepCount - first);
        return (-body.Velocity.Y, body.AngularVelocity.Z);
    }
}
