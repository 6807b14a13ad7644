// A rigid body: makes its scene object's colliders move under gravity, contacts and velocity writes.
//
// Dynamic by default; kinematic bodies move only by their velocity or by writes to their transform and
// push dynamic ones. The world writes the body's pose into the object's transform after every step
// (while the body is awake); a write to the transform between steps teleports the body at the start
// of the next step or ray cast, keeping its velocity and waking it. Velocity writes always wake the body.
using System.Numerics;
using Jitter2.LinearMath;

namespace Platform.Physics;

public sealed class RigidBody : Scene.Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;

    internal BodyLink? Link { get; set; }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Link?.MotionChanged(); }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive.");
            _mass = value;
            Link?.MotionChanged();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Link?.MotionChanged(); }
    }

    /// <summary>Share of the linear velocity lost per step, 0 to 1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(value, 0, 1); Link?.MotionChanged(); }
    }

    /// <summary>Share of the angular velocity lost per step, 0 to 1.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(value, 0, 1); Link?.MotionChanged(); }
    }

    /// <summary>Linear velocity in units per second. Writing it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? ToVector(b.Velocity) : Vector3.Zero;
        set
        {
            if (Body is not { } b) return;
            b.Velocity = ToJ(value);
            b.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes. Writing it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? ToVector(b.AngularVelocity) : Vector3.Zero;
        set
        {
            if (Body is not { } b) return;
            b.AngularVelocity = ToJ(value);
            b.SetActivationState(true);
        }
    }

    /// <summary>True while the body rests and the world skips it.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    private Jitter2.Dynamics.RigidBody? Body => IsAlive ? Link?.EnsureBuilt() : null;

    protected override void OnCreate() => PhysicsWorld.Of(Owner.Scene.Host)?.Attach(this);

    protected override void OnDestroyed() => Link?.Detach(this);

    internal static Vector3 ToVector(in JVector v) => new(v.X, v.Y, v.Z);

    internal static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);
}
