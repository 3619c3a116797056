using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    static Rigidbody Ball(float radius = 0.5f)
    {
        var body = new Rigidbody();
        body.AddShape(new SphereShape(radius));
        return body;
    }

    // The share of velocity lost per 0.02 s, turned into the share lost per step of another length;
    // nothing or less is no damping, all or more stops the body, and a step of no length loses nothing.
    [Theory]
    [InlineData(0.02f, 0.02f, 0.02f)]
    [InlineData(0.02f, 0.04f, 0.0396f)]
    [InlineData(0.19f, 0.01f, 0.1f)]
    [InlineData(0f, 0.02f, 0f)]
    [InlineData(-0.3f, 0.02f, 0f)]
    [InlineData(1f, 0.01f, 1f)]
    [InlineData(1.5f, 0.01f, 1f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.5f, -0.02f, 0f)]
    public void Damping_per_step_follows_the_step_length(float perReference, float step, float expected)
    {
        var body = new Rigidbody { Damping = (perReference, 0.5f * perReference) };
        var (linear, angular) = body.DampingFor(step);
        Assert.Equal(expected, linear, 5);
        var half = new Rigidbody { Damping = (0.5f * perReference, 0f) }.DampingFor(step).linear;
        Assert.Equal(half, angular, 5);
    }

    // A damped body coasting without gravity slows the same over the same simulated time, whether the
    // time is cut into long steps or short ones, and whether the rate was set before or after it woke.
    [Theory]
    [InlineData(0.02f, 10, false)]
    [InlineData(0.01f, 20, false)]
    [InlineData(0.04f, 5, true)]
    public void A_damped_body_slows_the_same_over_equal_time_whatever_the_step(float step, int steps, bool setLate)
    {
        Rigidbody? body = null;
        using var t = new TestGame(s =>
        {
            body = Ball();
            if (!setLate) body.Damping = (0.1f, 0.2f);
            s.CreateObject("ball").AddComponent(body);
        });
        t.Game.Physics.World.Gravity = Jitter2.LinearMath.JVector.Zero;
        if (setLate) body!.Damping = (0.1f, 0.2f);
        body!.Velocity = new Vector3(4, 0, 0);
        body.AngularVelocity = new Vector3(0, 2, 0);
        for (int i = 0; i < steps; i++) t.Game.Physics.Step(step);
        Assert.Equal(4f * MathF.Pow(0.9f, 10), body.Velocity.X, 3);
        Assert.Equal(2f * MathF.Pow(0.8f, 10), body.AngularVelocity.Y, 3);
        AssertPair(body.DampingFor(step), body.Body!.Damping);
    }

    // Settings made before the body exists are handed to it when it wakes, and later ones at once.
    [Fact]
    public void Body_settings_reach_the_simulation_before_and_after_it_wakes()
    {
        Rigidbody? early = null, late = null, heavy = null, bare = null;
        using var t = new TestGame(s =>
        {
            early = Ball();
            early.Mass = 3f;
            early.Friction = 0.9f;
            early.Restitution = 0.6f;
            early.IsKinematic = true;
            s.CreateObject("early").AddComponent(early);
            late = Ball();
            s.CreateObject("late").AddComponent(late);
            heavy = Ball();
            heavy.Mass = 4f;
            s.CreateObject("heavy").AddComponent(heavy);
            bare = new Rigidbody { Mass = 2f };
            s.CreateObject("bare").AddComponent(bare);
        });
        Assert.Equal(4f, heavy!.Body!.Mass, 4);
        Assert.Empty(bare!.Body!.Shapes);
        bare.Mass = 5f;
        var shape = new BoxShape(1f);
        bare.AddShape(shape);
        Assert.Contains(shape, bare.Body.Shapes);
        Assert.Equal((0.9f, 0.6f, MotionType.Kinematic), (early!.Body!.Friction, early.Body.Restitution, early.Body.MotionType));
        Assert.Equal((0.4f, 0.1f, MotionType.Dynamic), (late!.Body!.Friction, late.Body.Restitution, late.Body.MotionType));
        Assert.Equal(1f, late.Body.Mass, 4);
        AssertPair(late.DampingFor(Rigidbody.DampingReferenceStep), late.Body.Damping);
        Assert.Equal((0.02f, 0.02f), late.Damping);

        late.Mass = 2.5f;
        late.Friction = 0.2f;
        late.Restitution = 0.3f;
        Assert.Equal((2.5f, 0.2f, 0.3f), (late.Body.Mass, late.Body.Friction, late.Body.Restitution));
        early.IsKinematic = false;
        Assert.Equal(MotionType.Dynamic, early.Body.MotionType);
        early.Mass = 3f;
        Assert.Equal(3f, early.Body.Mass, 4);
        late.IsKinematic = true;
        Assert.Equal(MotionType.Kinematic, late.Body.MotionType);
    }

    // Before it wakes a body reads its transform and stands still; once awake it is the simulation's pose.
    [Fact]
    public void Pose_and_velocity_come_from_the_transform_until_the_body_exists()
    {
        using var t = new TestGame();
        var go = t.Game.Scene.CreateObject("b");
        go.SetActive(false);
        var body = go.AddComponent(Ball());
        body.Position = new Vector3(1, 2, 3);
        body.Rotation = MathUtil.AngleAxis(40f, Vector3.UnitY);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        body.Velocity = new Vector3(5, 0, 0);
        Assert.Null(body.Body);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);
        Assert.Equal(go.Transform.Rotation, body.Rotation);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        body.SyncFromTransform();

        go.SetActive(true);
        Assert.NotNull(body.Body);
        AssertClose(new Vector3(1, 2, 3), PhysicsWorld.FromJ(body.Body!.Position));
        Assert.True(MathF.Abs(Quaternion.Dot(go.Transform.Rotation, PhysicsWorld.FromJ(body.Body.Orientation))) > 0.99999f);
        Assert.Contains(body, t.Game.Physics.Bodies);
    }

    // Placing a body by code moves it in the simulation too, and wakes it if it had gone to sleep.
    [Fact]
    public void A_body_placed_by_code_is_where_it_was_put_and_falls_from_there()
    {
        Rigidbody? body = null;
        using var t = new TestGame(s => body = s.CreateObject("b").AddComponent(Ball()));
        body!.Damping = (0f, 0f);
        body.Body!.SetActivationState(false);
        body.Position = new Vector3(0, 10, 0);
        Assert.True(body.Body.IsActive);
        Assert.Equal(new Vector3(0, 10, 0), body.Position);
        Assert.Equal(new Vector3(0, 10, 0), body.Transform.Position);
        var turn = MathUtil.AngleAxis(30f, Vector3.UnitZ);
        body.Body.SetActivationState(false);
        body.Rotation = turn;
        Assert.True(body.Body.IsActive);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, body.Rotation)) > 0.99999f);

        body.Transform.LocalPosition = new Vector3(0, 20, 0);
        body.Transform.LocalRotation = Quaternion.Identity;
        // Until synced the body stays where the simulation has it.
        Assert.Equal(new Vector3(0, 10, 0), body.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, body.Rotation)) > 0.99999f);
        body.Body.SetActivationState(false);
        body.SyncFromTransform();
        Assert.True(body.Body.IsActive);
        Assert.Equal(new Vector3(0, 20, 0), body.Position);
        Assert.True(MathF.Abs(body.Rotation.W) > 0.99999f);

        // The engine's default pull: 9.81 m/s gained in a second, once falling.
        for (int i = 0; i < 10; i++) t.Game.Physics.Step(0.02f);
        float v = body.Velocity.Y, y = body.Transform.Position.Y;
        for (int i = 0; i < 50; i++) t.Game.Physics.Step(0.02f);
        Assert.Equal(v - 9.81f, body.Velocity.Y, 2);
        Assert.InRange(body.Transform.Position.Y, y + v - 9.81f / 2f - 0.1f, y + v - 9.81f / 2f);
        Assert.Equal(60, t.Game.Physics.StepCount);
    }

    // A kinematic body is held still: a velocity given to it is dropped at the next step, and it turns
    // only when asked to, for that one step.
    [Fact]
    public void A_kinematic_body_moves_only_by_move_rotation_and_only_in_that_step()
    {
        Rigidbody? plate = null;
        using var t = new TestGame(s =>
        {
            plate = new Rigidbody { IsKinematic = true };
            plate.AddShape(new BoxShape(2, 0.2f, 2));
            s.CreateObject("plate").AddComponent(plate);
        });
        plate!.Velocity = new Vector3(3, 0, 0);
        plate.AngularVelocity = new Vector3(0, 1, 0);
        t.Game.Physics.Step(0.02f);
        Assert.Equal(Vector3.Zero, plate.Position);
        Assert.True(MathF.Abs(plate.Rotation.W) > 0.99999f);

        var target = MathUtil.AngleAxis(2f, Vector3.UnitX);
        plate.MoveRotation(target);
        plate.Body!.SetActivationState(false);
        t.Game.Physics.Step(0.02f);
        Assert.True(MathF.Abs(Quaternion.Dot(target, plate.Rotation)) > 0.999999f);
        Assert.True(plate.Body.IsActive, "a sleeping body asked to turn stays asleep and carries nothing");
        // Turning 2 degrees about x in 0.02 s.
        AssertClose(new Vector3(2f * MathF.PI / 180f / 0.02f, 0, 0), plate.AngularVelocity);
        t.Game.Physics.Step(0.02f);
        Assert.Equal(Vector3.Zero, plate.AngularVelocity);
        Assert.True(MathF.Abs(Quaternion.Dot(target, plate.Rotation)) > 0.999999f);

        // Asked to turn to where it already is, it stays put.
        plate.MoveRotation(plate.Rotation);
        t.Game.Physics.Step(0.02f);
        Assert.Equal(Vector3.Zero, plate.AngularVelocity);
        Assert.True(MathF.Abs(Quaternion.Dot(target, plate.Rotation)) > 0.999999f);

        // A turn is spent once reached: placed back by code, the body is not pulled to the old target.
        plate.Rotation = Quaternion.Identity;
        t.Game.Physics.Step(0.02f);
        Assert.True(MathF.Abs(plate.Rotation.W) > 0.999999f);
    }

    // Bodies under a parent write local poses: the parent's pose is taken into account, and a parent
    // that is a body itself and moved in the same step is taken where it ended up.
    [Fact]
    public void Bodies_under_a_moving_parent_body_keep_their_world_pose_in_their_transform()
    {
        Rigidbody? before = null, parent = null, after = null;
        GameObject? p = null;
        using var t = new TestGame(s =>
        {
            p = s.CreateObject("parent");
            p.Transform.LocalPosition = new Vector3(5, 0, 0);
            p.Transform.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitY);
            var a = s.CreateObject("before", p.Transform);
            a.Transform.LocalPosition = new Vector3(1, 0, 0);
            a.Transform.LocalRotation = MathUtil.AngleAxis(30f, Vector3.UnitX);
            var b = s.CreateObject("after", p.Transform);
            b.Transform.LocalPosition = new Vector3(-1, 0, 0);
            before = a.AddComponent(Ball(0.1f));
            parent = p.AddComponent(Ball(0.1f));
            after = b.AddComponent(Ball(0.1f));
        });
        AssertClose(new Vector3(5, 0, -1), before!.Position);
        var turnBefore = before.Transform.LocalRotation;
        for (int i = 0; i < 10; i++)
        {
            t.Game.Physics.Step(0.02f);
            foreach (var body in new[] { before, parent!, after! })
            {
                Assert.True(Vector3.Distance(body.Position, body.Transform.Position) < 1e-3f, $"{body.GameObject.Name} step {i}: {body.Transform.Position} vs {body.Position}");
                Assert.True(MathF.Abs(Quaternion.Dot(body.Rotation, body.Transform.Rotation)) > 0.9999f, body.GameObject.Name);
            }
        }
        Assert.True(p!.Transform.Position.Y < -0.1f);
        // Nothing turned the balls: the child keeps its own turn under the parent.
        Assert.True(MathF.Abs(Quaternion.Dot(turnBefore, before.Transform.LocalRotation)) > 0.9999f);
    }

    // A body gone to sleep on a floor wakes when placed or synced by code, and a sleeping kinematic body
    // wakes when asked to turn, so what rests on it is carried.
    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("sync")]
    [InlineData("turn the floor")]
    public void A_sleeping_body_wakes_when_moved_by_code(string how)
    {
        Rigidbody? floor = null, ball = null;
        using var t = new TestGame(s =>
        {
            floor = new Rigidbody { IsKinematic = true };
            floor.AddShape(new BoxShape(10, 1, 10));
            s.CreateObject("floor").AddComponent(floor);
            var b = s.CreateObject("ball");
            b.Transform.LocalPosition = new Vector3(0, 1f, 0);
            ball = b.AddComponent(Ball());
        });
        for (int i = 0; i < 2000 && (ball!.Body!.IsActive || floor!.Body!.IsActive); i++) t.Game.Physics.Step(0.02f);
        Assert.False(ball!.Body!.IsActive);
        Assert.False(floor!.Body!.IsActive);
        switch (how)
        {
            case "position": ball.Position = ball.Position + new Vector3(0, 3, 0); break;
            case "rotation": ball.Rotation = MathUtil.AngleAxis(30f, Vector3.UnitX); break;
            case "sync": ball.Transform.LocalPosition += new Vector3(0, 3, 0); ball.SyncFromTransform(); break;
            default: floor.MoveRotation(MathUtil.AngleAxis(1f, Vector3.UnitZ)); break;
        }
        t.Game.Physics.Step(0.02f);
        Assert.True(ball.Body.IsActive || floor.Body.IsActive, "nothing woke");
        Assert.True(how == "turn the floor" ? floor.Body.IsActive : ball.Body.IsActive);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world_and_its_object_is_moved_no_more()
    {
        Rigidbody? body = null, other = null;
        using var t = new TestGame(s =>
        {
            body = s.CreateObject("b").AddComponent(Ball());
            other = s.CreateObject("o").AddComponent(Ball());
        });
        var world = t.Game.Physics.World;
        int bodies = world.RigidBodies.Count;
        t.Game.Scene.Destroy(body!.GameObject);
        Assert.Null(body.Body);
        Assert.Equal(bodies - 1, world.RigidBodies.Count);
        Assert.Equal(new[] { other! }, t.Game.Physics.Bodies);
        var at = body.Transform.Position;
        for (int i = 0; i < 5; i++) t.Game.Physics.Step(0.02f);
        Assert.Equal(at, body.Transform.Position);
        body.OnDestroyed();
    }

    static void AssertPair((float, float) expected, (float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 5);
        Assert.Equal(expected.Item2, actual.Item2, 5);
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual}, not {expected}");
}
