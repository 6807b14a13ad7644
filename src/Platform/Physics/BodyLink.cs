/*
 * Keeps one engine body in step with a scene object. Changes to shapes only mark the body stale,
 * and the next EnsureBuilt, PullFromTransform or TryGetBounds rebuilds it, while material, motion
 * and enabled changes go straight to a body that is up to date. Poses flow both ways: pulling
 * copies a moved transform into the body, pushing writes an awake, non-static body's pose back,
 * and SyncedVersion marks the transform version both sides agree on. Detaching the last component
 * removes the link from its world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>One scene object's body in a physics world: its colliders, its rigid body component (if
/// any) and the engine body built from them.</summary>
internal sealed class BodyLink(PhysicsWorld world, SceneObject owner)
{
    /// <summary>
    /// True from the start, so the body is first created on demand; several shape changes in a row
    /// cost one rebuild.
    /// </summary>
    private bool _needsBuild = true;

    // The object's world scale the shapes were last sized for.
    private Vector3 _builtScale;

    public PhysicsWorld World { get; } = world;

    public SceneObject Owner { get; } = owner;

    /// <summary>
    /// Order matters: the first entry supplies the friction and restitution of the whole body.
    /// </summary>
    public List<Collider> Colliders { get; } = [];

    public RigidBody? Rigid { get; set; }

    public JBody? Body { get; private set; }

    /// <summary>The transform version last seen in step with the body.</summary>
    public int SyncedVersion { get; set; } = -1;

    public bool IsEmpty => Colliders.Count == 0 && Rigid is null;

    /// <summary>
    /// Null when the world is disposed, or after Destroy has dropped a body that was already built.
    /// </summary>
    public JBody? EnsureBuilt()
    {
        if (World.IsDisposed) return null;
        if (_needsBuild) Build();
        return Body;
    }

    public void ShapesChanged() => _needsBuild = true;

    public void MaterialChanged()
    {
        // With a rebuild pending there is nothing to do, since Build applies the current material
        // itself.
        if (Body is not null && !_needsBuild) ApplyMaterial(Body);
    }

    public void MotionChanged()
    {
        if (Body is not null && !_needsBuild) ApplyMotion(Body);
    }

    /// <summary>
    /// Attaches or detaches the existing shape without a rebuild. A collider with no shape yet is
    /// skipped, because Build reads its enabled state when it makes one.
    /// </summary>
    public void ColliderEnabledChanged(Collider collider)
    {
        if (Body is null || _needsBuild || collider.Built is not { } shape) return;
        var wanted = collider.IsActiveAndEnabled;
        var attached = shape.RigidBody is not null;
        if (wanted == attached) return;
        // Preserve leaves mass and inertia as they are; ApplyMotion is where the mass gets set.
        if (wanted) Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        else Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        // A sleeping body would not react to its changed shapes, for instance by falling once its
        // support is gone.
        if (Body.MotionType != MotionType.Static) Body.SetActivationState(true);
    }

    public void Detach(Collider collider)
    {
        collider.Link = null;
        Colliders.Remove(collider);
        if (collider.Built is { } shape)
        {
            // The shape of a disabled collider is not attached to a body, so there is nothing to
            // remove from the engine.
            if (shape.RigidBody is not null && !World.IsDisposed) shape.RigidBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            World.Forget(shape);
            collider.Built = null;
        }
        if (Body is not null && Body.MotionType != MotionType.Static && !World.IsDisposed) Body.SetActivationState(true);
        if (IsEmpty) World.Remove(this);
    }

    /// <summary>
    /// A component other than the current one is ignored. If colliders remain, MotionChanged finds
    /// Rigid null and turns the body static.
    /// </summary>
    public void Detach(RigidBody rigid)
    {
        if (!ReferenceEquals(Rigid, rigid)) return;
        rigid.Link = null;
        Rigid = null;
        if (IsEmpty) World.Remove(this);
        else MotionChanged();
    }

    /// <summary>Teleports the body to where its transform was moved since the last sync, and sizes its
    /// shapes anew when the object's world scale differs from the one they were built for.</summary>
    public void PullFromTransform()
    {
        if (_needsBuild) { Build(); return; }
        if (Body is null) return;
        var t = Owner.Transform;
        // Read every time, not only on a new version: a parent's scale change leaves this version as it was.
        if (Vector3.Abs(t.LossyScale) != _builtScale) { Build(); return; }
        if (t.Version == SyncedVersion) return;
        var position = RigidBody.ToJ(t.Position);
        var r = t.Rotation;
        var orientation = new JQuaternion(r.X, r.Y, r.Z, r.W);
        // Written only on a difference, so a version bump that left the pose equal does not
        // disturb the body.
        if (Body.Position != position) Body.Position = position;
        if (Body.Orientation != orientation) Body.Orientation = orientation;
        SyncedVersion = t.Version;
    }

    /// <summary>The world box around one of this link's colliders, in step with its transform.</summary>
    public bool TryGetBounds(Collider collider, out Vector3 min, out Vector3 max)
    {
        // Pulling first may rebuild the shapes, so collider.Built is read only afterwards. On
        // false both corners are zero.
        min = max = default;
        PullFromTransform();
        if (Body is null || collider.Built is not { } shape) return false;
        var orientation = Body.Orientation;
        var position = Body.Position;
        shape.CalculateBoundingBox(orientation, position, out var box);
        min = RigidBody.ToVector(box.Min);
        max = RigidBody.ToVector(box.Max);
        return true;
    }

    /// <summary>Writes the pose of an awake moving body into its transform.</summary>
    public void PushToTransform()
    {
        if (Body is null || Body.MotionType == MotionType.Static || !Body.IsActive || !Owner.IsAlive) return;
        var t = Owner.Transform;
        var p = Body.Position;
        var o = Body.Orientation;
        t.Position = new Vector3(p.X, p.Y, p.Z);
        t.Rotation = new Quaternion(o.X, o.Y, o.Z, o.W);
        // Read after both writes, which may raise the version; otherwise the next pull would take
        // the body's own movement for a teleport.
        SyncedVersion = t.Version;
    }

    /// <summary>
    /// Clears the links in place instead of calling Detach, which would change Colliders during the
    /// loop and ask the world to remove this link.
    /// </summary>
    public void Destroy()
    {
        foreach (var c in Colliders)
        {
            if (c.Built is { } shape) World.Forget(shape);
            c.Built = null;
            c.Link = null;
        }
        Colliders.Clear();
        if (Rigid is not null) Rigid.Link = null;
        Rigid = null;
        if (Body is not null && !World.IsDisposed) World.Native.Remove(Body);
        Body = null;
    }

    /// <summary>
    /// Reuses an existing body and replaces only its shapes, so references to the body stay valid.
    /// Shapes are made for disabled colliders too, so that enabling one later only needs attaching.
    /// </summary>
    private void Build()
    {
        _needsBuild = false;
        if (Body is null)
        {
            Body = World.Native.CreateRigidBody();
            Body.Tag = this;
        }
        else
        {
            foreach (var c in Colliders)
            {
                if (c.Built is { } old)
                {
                    if (old.RigidBody is not null) Body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
                    World.Forget(old);
                    c.Built = null;
                }
            }
        }

        var t = Owner.Transform;
        // Mirrored axes count by their size: a scale of (-2, 1, 1) builds the same shapes as (2,
        // 1, 1). PullFromTransform compares in the same form.
        var scale = Vector3.Abs(t.LossyScale);
        _builtScale = scale;
        foreach (var c in Colliders)
        {
            var shape = MakeShape(c.Shape, c.Center, scale);
            c.Built = shape;
            World.Remember(shape, c);
            if (c.IsActiveAndEnabled) Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        var r = t.Rotation;
        Body.Position = RigidBody.ToJ(t.Position);
        Body.Orientation = new JQuaternion(r.X, r.Y, r.Z, r.W);
        SyncedVersion = t.Version;
        ApplyMotion(Body);
        ApplyMaterial(Body);
    }

    private void ApplyMotion(JBody body)
    {
        // Colliders without a rigid body component form a static body.
        if (Rigid is null)
        {
            if (body.MotionType != MotionType.Static) body.MotionType = MotionType.Static;
            return;
        }
        var type = Rigid.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        if (type == MotionType.Dynamic) body.SetMassInertia(Rigid.Mass);
        body.AffectedByGravity = Rigid.UseGravity;
        body.Damping = (Rigid.LinearDamping, Rigid.AngularDamping);
        body.SetActivationState(true);
    }

    private void ApplyMaterial(JBody body)
    {
        // Without colliders the body keeps the values it had.
        if (Colliders.Count == 0) return;
        body.Friction = Colliders[0].Friction;
        body.Restitution = Colliders[0].Restitution;
    }

    /// <summary>
    /// Sizes are baked into the shape, so a new scale needs a new shape. A sphere stays round by
    /// taking the largest axis: radius 0.5 at scale (1, 3, 2) gives 1.5.
    /// </summary>
    private static RigidBodyShape MakeShape(ColliderShape shape, Vector3 center, Vector3 scale)
    {
        const float tiny = 1e-4f;
        // Keeps a flattened axis from giving a shape without thickness: a box of size 2 at scale 0
        // becomes 0.0002 thick.
        scale = Vector3.Max(scale, new Vector3(tiny));
        RigidBodyShape made = shape.Kind switch
        {
            ColliderKind.Box => new BoxShape(RigidBody.ToJ(shape.Size * scale)),
            ColliderKind.Sphere => new SphereShape(shape.Radius * Math.Max(scale.X, Math.Max(scale.Y, scale.Z))),
            ColliderKind.Capsule => MakeCapsule(shape, scale),
            ColliderKind.Hull => new PointCloudShape(shape.Points.Select(p => RigidBody.ToJ(p * scale)).ToArray()),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape.Kind, "Unknown collider kind."),
        };
        var offset = center * scale;
        // The center is scaled like the shape: (0, 1, 0) at scale 2 moves it up by 2. A centered
        // shape goes without the wrapper.
        return offset == Vector3.Zero ? made : new TransformedShape(made, RigidBody.ToJ(offset));
    }

    private static CapsuleShape MakeCapsule(ColliderShape shape, Vector3 scale)
    {
        var radius = shape.Radius * Math.Max(scale.X, scale.Z);
        // Height includes both round caps, while the engine's length covers only the part between
        // them. Radius 0.5 and height 2 at scale (1, 2, 1) give 4 - 1 = 3; at scale (3, 1, 1) the
        // result of 2 - 3 is raised to 0, leaving a ball of radius 1.5.
        var length = Math.Max(0, shape.Height * scale.Y - 2 * radius);
        return new CapsuleShape(radius, length);
    }
}
