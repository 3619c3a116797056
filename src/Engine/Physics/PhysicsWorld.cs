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
        // Poses are written parents first (ties in the order registered): a body under another body's
        // object is placed in the frame of where that body ended this step, not where it started.
        // Stryker disable once Statement : a pose written twice in a step is the same pose; only the list grows
        _order.Clear();
        for (int i = 0; i < _bodies.Count; i++) _order.Add((Depth(_bodies[i].Transform), i));
        _order.Sort();
        foreach (var (_, index) in _order) _bodies[index].AfterStep(_frame);
        StepCount++;
    }

    readonly List<(int depth, int index)> _order = new();

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    readonly ParentFrame _frame = new();

    /// <summary>
    /// The inverse world pose of the last parent asked for. Poses are written parents first, so a body
    /// written later is never that parent or one of its ancestors: the pose holds for the rest of the step.
    /// </summary>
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
    }

    public void Dispose() => World.Dispose();

    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion FromJ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
