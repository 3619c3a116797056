using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The game's physics: one Jitter2 world stepped at each fixed step of scaled time.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly List<Rigidbody> _bodies = new();

    public World World { get; } = new();
    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    public long StepCount { get; private set; }
    public bool MultiThreaded { get; set; }

    public PhysicsWorld()
    {
        World.Gravity = new JVector(0, -9.81f, 0);
        World.SubstepCount = 2;
        World.SolverIterations = (6, 2);
    }

    internal void Register(Rigidbody body) => _bodies.Add(body);
    internal void Unregister(Rigidbody body) => _bodies.Remove(body);

    /// <summary>One physics step: drive kinematic bodies, integrate, copy poses back to transforms.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        World.Step(dt, MultiThreaded);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        StepCount++;
    }

    public void Dispose() => World.Dispose();

    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion FromJ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
