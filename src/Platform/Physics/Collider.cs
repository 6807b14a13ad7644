// A collider: the shape of a scene object in the physics world.
//
// Put colliders on the root object of what moves (the body's pose is the object's pose). A collider
// without a RigidBody on its object is static: it holds others up and is hit by rays, it never moves
// by itself. The shape follows the object's world scale: it is sized when the body is built (the first
// step, ray cast or velocity access after the collider was added) and sized again at the next step or
// ray cast after the scale changed (the body keeps its velocity and wakes up).
// A disabled collider (Enabled false, or its object inactive) leaves the world: nothing touches it and
// rays pass through it; the body itself, if dynamic, goes on moving and falling.
using System.Numerics;

namespace Platform.Physics;

public sealed class Collider : Scene.Component
{
    private ColliderShape _shape = ColliderShape.Box(Vector3.One);
    private Vector3 _center;
    private float _friction = 0.2f;
    private float _restitution;

    internal BodyLink? Link { get; set; }

    internal Jitter2.Collision.Shapes.RigidBodyShape? Built { get; set; }

    /// <summary>True while the collider takes part in contacts and ray casts.</summary>
    public bool IsInWorld => Built is not null && IsActiveAndEnabled;

    public ColliderShape Shape
    {
        get => _shape;
        set { _shape = value ?? throw new ArgumentNullException(nameof(value)); Link?.ShapesChanged(); }
    }

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Link?.ShapesChanged(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0, value); Link?.MaterialChanged(); }
    }

    /// <summary>Bounciness from 0 (none) to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0, 1); Link?.MaterialChanged(); }
    }

    /// <summary>The axis-aligned world box around the shape as the world sees it now (the object's pose
    /// and scale taken first); false while the collider is in no world.</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        return IsAlive && Link is { World.IsDisposed: false } link && link.TryGetBounds(this, out min, out max);
    }

    protected override void OnCreate() => PhysicsWorld.Of(Owner.Scene.Host)?.Attach(this);

    protected override void OnEnable() => Link?.ColliderEnabledChanged(this);

    protected override void OnDisable() => Link?.ColliderEnabledChanged(this);

    protected override void OnDestroyed() => Link?.Detach(this);
}
