using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Engine.Core;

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
        _frame.Clear();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep(_frame);
        StepCount++;
    }

    readonly ParentFrame _frame = new();

    /// <summary>The inverse world pose of the last parent asked for, valid until that parent (or an ancestor) moves.</summary>
    internal sealed class ParentFrame
    {
        Transform? _parent;
        Matrix4x4 _inverse;
        Quaternion _inverseRotation;

        public void Clear() => _parent = null;

        public (Matrix4x4 inverse, Quaternion inverseRotation) Of(Transform parent)
        {
            if (!ReferenceEquals(parent, _parent))
            {
                Matrix4x4.Invert(parent.LocalToWorld, out _inverse);
                _inverseRotation = Quaternion.Inverse(parent.Rotation);
                _parent = parent;
            }
            return (_inverse, _inverseRotation);
        }

        /// <summary>A body's transform moved: a cached parent at or below it is stale.</summary>
        public void Moved(Transform moved)
        {
            for (var t = _parent; t != null; t = t.Parent)
                if (ReferenceEquals(t, moved)) { _parent = null; return; }
        }
    }

    public void Dispose() => World.Dispose();

    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion FromJ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
