using System.Numerics;
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Engine.Services;

namespace Engine.Tests.Core;

public class RandomAndPhysicsTests
{
    [Fact]
    public void Random_ranges_keep_their_bounds_and_a_seed_repeats_the_sequence()
    {
        var a = new EngineRandom(3);
        var b = new EngineRandom(3);
        for (int i = 0; i < 2000; i++)
        {
            int n = a.Range(0, 4);
            Assert.InRange(n, 0, 3);
            Assert.Equal(n, b.Range(0, 4));
            float f = a.Range(-1.2f, 1.2f);
            Assert.InRange(f, -1.2f, 1.2f);
            Assert.Equal(f, b.Range(-1.2f, 1.2f));
        }
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Kinematic_move_rotation_lands_on_the_target_and_carries_a_resting_body()
    {
        Rigidbody? plate = null, box = null;
        using var t = new TestGame(s =>
        {
            var p = s.CreateObject("plate");
            plate = new Rigidbody { IsKinematic = true };
            plate.AddShape(new BoxShape(6, 0.2f, 6));
            p.AddComponent(plate);
            var b = s.CreateObject("box");
            b.Transform.LocalPosition = new Vector3(2, 0.35f, 0);
            box = new Rigidbody();
            box.AddShape(new BoxShape(0.5f));
            box.Friction = 1f;
            b.AddComponent(box);
        });
        t.Host.RunFrames(30); // settle
        float stepDeg = 1f;
        for (int i = 0; i < 45; i++)
        {
            plate!.MoveRotation(plate.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, stepDeg * MathF.PI / 180f));
            t.Game.Physics.Step(0.02f);
        }
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, plate!.Rotation)) > 0.99999f);
        Assert.Equal(plate.Transform.Rotation, plate.Rotation);
        // The box rode along: it moved round the axis rather than staying put.
        var pos = box!.Position;
        float angle = MathF.Atan2(-pos.Z, pos.X) * 180f / MathF.PI;
        Assert.InRange(angle, 20f, 60f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(30f)]
    [InlineData(120f)]
    public void Kinematic_move_rotation_ends_the_step_on_the_target_however_far_it_turns(float degrees)
    {
        Rigidbody? plate = null;
        using var t = new TestGame(s =>
        {
            plate = new Rigidbody { IsKinematic = true };
            plate.AddShape(new BoxShape(6, 0.2f, 6));
            s.CreateObject("plate").AddComponent(plate);
        });
        t.Host.RunFrames(2);
        var target = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), degrees * MathF.PI / 180f) * plate!.Rotation;
        plate.MoveRotation(target);
        t.Game.Physics.Step(0.02f);
        // Within the landing angle, however big the turn. The vector part of the difference is half the
        // angle, precise where the dot product is not.
        var d = Quaternion.Normalize(target) * Quaternion.Conjugate(plate.Rotation);
        float angle = 2f * new Vector3(d.X, d.Y, d.Z).Length();
        Assert.InRange(angle, 0f, 1e-4f);
    }
}
