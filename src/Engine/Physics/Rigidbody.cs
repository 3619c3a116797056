using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A rigid body on a scene object. Dynamic bodies are moved by the simulation and write their pose to
/// the transform after each step. Kinematic bodies follow MoveRotation: the body gets the
/// angular velocity that reaches the target within the step, so that bodies resting on it are carried along.
/// </summary>
public sealed class Rigidbody : Component, IDestroyable
{
    readonly List<RigidBodyShape> _shapes = new();
    RigidBody? _body;
    bool _isKinematic;
    Quaternion? _targetRotation;
    float _mass = 1f;
    float _friction = 0.4f;
    float _restitution = 0.1f;
    (float linear, float angular) _damping = (0.02f, 0.02f);
    float _dampingStep = DampingReferenceStep;

    /// <summary>
    /// Damping is given as the share of velocity lost per step of this length; a step of another length
    /// loses what that rate gives over its own length, so motion over equal simulated time does not
    /// depend on the step length.
    /// </summary>
    public const float DampingReferenceStep = 0.02f;

    public RigidBody? Body => _body;

    /// <summary>Collision shapes, in the body's own coordinates; add before the scene loads or the object activates.</summary>
    public void AddShape(RigidBodyShape shape)
    {
        _shapes.Add(shape);
        _body?.AddShape(shape);
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; if (_body != null) _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic; }
    }

    public float Mass { get => _mass; set { _mass = value; if (_body != null && !_isKinematic && _shapes.Count != 0) _body.SetMassInertia(value); } }
    public float Friction { get => _friction; set { _friction = value; if (_body != null) _body.Friction = value; } }
    public float Restitution { get => _restitution; set { _restitution = value; if (_body != null) _body.Restitution = value; } }
    public (float linear, float angular) Damping { get => _damping; set { _damping = value; if (_body != null) _body.Damping = DampingFor(_dampingStep); } }

    /// <summary>The physics engine's per-step factors for a step of the given length.</summary>
    public (float linear, float angular) DampingFor(float step) => (PerStep(_damping.linear, step), PerStep(_damping.angular, step));

    // A share of nothing or less loses nothing, one of all or more stops the body, and a step of no
    // length loses nothing.
    static float PerStep(float perReference, float step) =>
        (float)(1.0 - Math.Pow(1.0 - Math.Clamp(perReference, 0f, 1f), Math.Max(step, 0f) / (double)DampingReferenceStep));

    protected override void Awake() => EnsureBody();

    void EnsureBody()
    {
        // Stryker disable once Statement : Awake runs once, so the body is made once
        if (_body != null) return;
        var physics = Game.Physics;
        _body = physics.World.CreateRigidBody();
        if (_shapes.Count != 0) _body.AddShapes(_shapes);
        _body.Position = PhysicsWorld.ToJ(Transform.Position);
        _body.Orientation = PhysicsWorld.ToJ(Transform.Rotation);
        _body.Friction = _friction;
        _body.Restitution = _restitution;
        _body.Damping = DampingFor(_dampingStep);
        if (_isKinematic) _body.MotionType = MotionType.Kinematic;
        else if (_shapes.Count != 0) _body.SetMassInertia(_mass);
        physics.Register(this);
    }

    public Vector3 Position
    {
        get => _body == null ? Transform.Position : PhysicsWorld.FromJ(_body.Position);
        set
        {
            Transform.Position = value;
            if (_body == null) return;
            _body.Position = PhysicsWorld.ToJ(value);
            // Stryker disable once Statement,Boolean : the world wakes a body placed by code itself (tested)
            _body.SetActivationState(true);
        }
    }

    public Quaternion Rotation
    {
        get => _body == null ? Transform.Rotation : PhysicsWorld.FromJ(_body.Orientation);
        set
        {
            Transform.Rotation = value;
            if (_body == null) return;
            _body.Orientation = PhysicsWorld.ToJ(value);
            // Stryker disable once Statement,Boolean : the world wakes a body turned by code itself (tested)
            _body.SetActivationState(true);
        }
    }

    public Vector3 Velocity
    {
        get => _body == null ? Vector3.Zero : PhysicsWorld.FromJ(_body.Velocity);
        set { if (_body != null) _body.Velocity = PhysicsWorld.ToJ(value); }
    }

    public Vector3 AngularVelocity
    {
        get => _body == null ? Vector3.Zero : PhysicsWorld.FromJ(_body.AngularVelocity);
        set { if (_body != null) _body.AngularVelocity = PhysicsWorld.ToJ(value); }
    }

    /// <summary>Moves a kinematic body to the rotation by the end of the next physics step.</summary>
    public void MoveRotation(Quaternion rotation) => _targetRotation = Quaternion.Normalize(rotation);

    /// <summary>After a local-position change of the transform (by code), push the new world pose to the body.</summary>
    public void SyncFromTransform()
    {
        if (_body == null) return;
        _body.Position = PhysicsWorld.ToJ(Transform.Position);
        _body.Orientation = PhysicsWorld.ToJ(Transform.Rotation);
        // Stryker disable once Statement,Boolean : the world wakes a body placed by code itself (tested)
        _body.SetActivationState(true);
    }

    internal void BeforeStep(float dt)
    {
        // Stryker disable once all : only bodies that exist are registered and stepped
        if (_body == null) return;
        // A step of no length loses nothing whatever the damping, and the next step sets it anew.
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            _body.Damping = DampingFor(dt);
        }
        if (!_isKinematic) return;
        if (_targetRotation is Quaternion target)
        {
            var current = PhysicsWorld.FromJ(_body.Orientation);
            var delta = Quaternion.Normalize(target * Quaternion.Inverse(current));
            // The shorter way round.
            delta = Quaternion.Multiply(delta, MathF.CopySign(1f, delta.W));
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            // No turn has no axis; in floats that is the only turn too small to give one.
            var axis = s == 0f ? Vector3.UnitY : new Vector3(delta.X, delta.Y, delta.Z) / s;
            _body.AngularVelocity = PhysicsWorld.ToJ(axis * (angle / dt));
        }
        else _body.AngularVelocity = JVector.Zero;
        _body.Velocity = JVector.Zero;
        // Stryker disable once all : the world wakes a kinematic body given a turn itself (tested)
        if (_targetRotation != null) _body.SetActivationState(true);
    }

    /// <summary>How far off (radians) a kinematic body may end a step before it is put on its target.</summary>
    internal const float LandingAngle = 1e-4f;

    // Stryker disable once all : the world ends a kinematic turn within the landing angle (tested), so landing is a guard no step needs
    static bool RotationMissed(Quaternion actual, Quaternion target)
    {
        // The vector part of the difference is sin(angle / 2): precise for small angles, unlike the dot product.
        var d = target * Quaternion.Conjugate(actual);
        return new Vector3(d.X, d.Y, d.Z).LengthSquared() > LandingAngle * LandingAngle * 0.25f;
    }

    internal void AfterStep(PhysicsWorld.ParentFrame frame)
    {
        // Stryker disable once all : only bodies that exist are registered and stepped
        if (_body == null) return;
        if (_isKinematic)
        {
            // Land on the target when the step missed it by more than a hair, so error cannot build up.
            // Only then: placing a body by hand makes the world re-check everything touching it, which
            // for the chamber is every bead, every step.
            // Stryker disable once all : the world ends a kinematic turn within the landing angle (tested), so landing is a guard no step needs
            if (_targetRotation is Quaternion r && RotationMissed(PhysicsWorld.FromJ(_body.Orientation), r))
                _body.Orientation = PhysicsWorld.ToJ(r);
            _targetRotation = null;
        }
        var position = PhysicsWorld.FromJ(_body.Position);
        var rotation = PhysicsWorld.FromJ(_body.Orientation);
        var parent = Transform.Parent;
        if (parent == null)
        {
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
        }
        else
        {
            // Bodies share their parent (the beads in the chamber): its inverse is worked out once per step.
            var (inverse, inverseRotation) = frame.Of(parent);
            Transform.LocalPosition = Vector3.Transform(position, inverse);
            Transform.LocalRotation = inverseRotation * rotation;
        }
    }

    public void OnDestroyed()
    {
        if (_body == null) return;
        Game.Physics.Unregister(this);
        Game.Physics.World.Remove(_body);
        _body = null;
    }
}
