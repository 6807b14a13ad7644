// The physics world: rigid bodies and static colliders of one level, advanced only by Step.
//
// Contract:
// - Nothing moves between calls to Step: there is no automatic stepping. Each Step first teleports
//   bodies whose transforms were written since the last sync (keeping their velocity), builds the
//   bodies of colliders added since and sizes anew the shapes of objects whose world scale changed
//   (a body never keeps a stale size), then advances the simulation by dt in SubstepCount substeps,
//   then writes the pose of every awake moving body back into its transform.
// - Stepping is single-threaded and uses the deterministic solver: the same calls in the same order
//   give the same poses, bit for bit, run after run.
// - Substeps: a logic step of 1/30 s is solved in 4 substeps of 1/120 s. With one substep a tower of
//   12 boxes falls over and piles creep; with two it sways visibly; four keep towers and piles of a few
//   hundred bodies standing still until they sleep, at about twice the cost of one substep.
// - A world belongs to the host running where it is made: it becomes that host's Current world (a newer
//   one replaces it; a disposed one leaves the host without a world). Colliders and rigid bodies join
//   their scene's host's Current world when they are created; with no world they take no part in physics
//   (none is made for them). A destroyed component or scene object leaves the world at once.
// - Layers: a collider's layer is its scene object's Layer; ray casts take a mask of layer bits
//   (1 << layer). Every layer touches every other in contacts.
// - Main thread only; do not call Step from inside a callback of Step.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Scene;

namespace Platform.Physics;

public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Substeps per step; see the contract above for why four.</summary>
    public const int DefaultSubstepCount = 4;

    private static readonly Hosting.HostLocal<WorldSlot> Worlds = new();
    private readonly Hosting.Host? _host;

    private readonly Dictionary<SceneObject, BodyLink> _links = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyLink> _order = [];
    private readonly Dictionary<RigidBodyShape, Collider> _colliders = new(ReferenceEqualityComparer.Instance);
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayMask;

    public PhysicsWorld()
    {
        Native = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = DefaultSubstepCount,
            Gravity = new JVector(0, -9.81f, 0),
        };
        _rayFilter = AcceptForRay;
        _host = Hosting.Host.Current;
        if (_host is not null) Worlds.Of(_host).World = this;
    }

    /// <summary>The running host's world, which new colliders and rigid bodies join; null when it has none.</summary>
    public static PhysicsWorld? Current => Hosting.Host.Current is { } host ? Of(host) : null;

    /// <summary>The host's world; null when it has none.</summary>
    public static PhysicsWorld? Of(Hosting.Host host) => Worlds.Of(host).World is { IsDisposed: false } world ? world : null;

    private sealed class WorldSlot
    {
        public PhysicsWorld? World;
    }

    internal World Native { get; }

    public bool IsDisposed { get; private set; }

    public Vector3 Gravity
    {
        get => RigidBody.ToVector(Native.Gravity);
        set => Native.Gravity = RigidBody.ToJ(value);
    }

    public int SubstepCount
    {
        get => Native.SubstepCount;
        set => Native.SubstepCount = value;
    }

    /// <summary>Whether resting bodies may fall asleep (after about a second below a small speed).</summary>
    public bool AllowSleeping
    {
        get => Native.AllowDeactivation;
        set => Native.AllowDeactivation = value;
    }

    /// <summary>Scene objects with a body in this world.</summary>
    public int BodyCount => _order.Count;

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    public void Step(float dt)
    {
        ThrowIfDisposed();
        PullTransforms();
        Native.Step(dt, multiThread: false);
        StepCount++;
        PushTransforms();
    }

    /// <summary>The transform sync of a Step without the solver: moved transforms are read into their
    /// bodies, then the poses of awake moving bodies are written back. What Step costs beyond
    /// <see cref="StepSolverOnly"/> (for benchmarks).</summary>
    public void SyncTransforms()
    {
        ThrowIfDisposed();
        PullTransforms();
        PushTransforms();
    }

    /// <summary>Advances the solver alone: no transform is read before or written after. What Step costs
    /// beyond the transform sync (a benchmark's baseline); poses reach the transforms at the next Step.</summary>
    public void StepSolverOnly(float dt)
    {
        ThrowIfDisposed();
        Native.Step(dt, multiThread: false);
    }

    /// <summary>The nearest collider hit by the ray whose object's layer is in <paramref name="layerMask"/>;
    /// disabled colliders are passed through.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, int layerMask, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        ThrowIfDisposed();
        hit = default;
        var length = direction.Length();
        if (!(length > 0)) return false;
        PullTransforms();
        var dir = RigidBody.ToJ(direction / length);
        _rayMask = layerMask;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? Native.DynamicTree.RayCast(RigidBody.ToJ(origin), dir, _rayFilter, null, out proxy, out normal, out lambda)
            : Native.DynamicTree.RayCast(RigidBody.ToJ(origin), dir, maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_colliders.TryGetValue(shape, out var collider)) return false;
        hit = new RayHit(collider, origin + direction / length * lambda, RigidBody.ToVector(normal), lambda);
        return true;
    }

    /// <summary>How deep two colliders of this world overlap in their current poses (0 when apart or when
    /// either is not in the world): the overlap the solver still has to push out.</summary>
    public float PenetrationDepth(Collider a, Collider b)
    {
        ThrowIfDisposed();
        PullTransforms();
        if (a.Built is not { RigidBody: { } bodyA } shapeA || b.Built is not { RigidBody: { } bodyB } shapeB) return 0;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.MprEpa(shapeA, shapeB, orientationA, orientationB, positionA, positionB,
            out _, out _, out _, out var depth) && depth > 0 ? depth : 0;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        foreach (var link in _order.ToArray()) link.Destroy();
        _order.Clear();
        _links.Clear();
        _colliders.Clear();
        IsDisposed = true;
        Native.Dispose();
        if (_host is not null && ReferenceEquals(Worlds.Of(_host).World, this)) Worlds.Of(_host).World = null;
    }

    internal void Attach(Collider collider)
    {
        if (IsDisposed) return;
        var link = LinkOf(collider.Owner);
        link.Colliders.Add(collider);
        collider.Link = link;
        link.ShapesChanged();
    }

    internal void Attach(RigidBody rigid)
    {
        if (IsDisposed) return;
        var link = LinkOf(rigid.Owner);
        if (link.Rigid is not null && link.Rigid.IsAlive) throw new InvalidOperationException($"\"{rigid.Owner.Name}\" already has a rigid body.");
        link.Rigid = rigid;
        rigid.Link = link;
        link.MotionChanged();
    }

    internal void Remove(BodyLink link)
    {
        if (!_links.Remove(link.Owner)) return;
        _order.Remove(link);
        link.Destroy();
    }

    internal void Remember(RigidBodyShape shape, Collider collider) => _colliders[shape] = collider;

    internal void Forget(RigidBodyShape shape) => _colliders.Remove(shape);

    private BodyLink LinkOf(SceneObject owner)
    {
        if (_links.TryGetValue(owner, out var link)) return link;
        link = new BodyLink(this, owner);
        _links.Add(owner, link);
        _order.Add(link);
        return link;
    }

    private void PullTransforms()
    {
        for (var i = 0; i < _order.Count; i++) _order[i].PullFromTransform();
    }

    private void PushTransforms()
    {
        for (var i = 0; i < _order.Count; i++) _order[i].PushToTransform();
    }

    private bool AcceptForRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && _colliders.TryGetValue(shape, out var collider)
        && collider.IsActiveAndEnabled
        && (_rayMask & (1 << collider.Owner.Layer)) != 0;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
