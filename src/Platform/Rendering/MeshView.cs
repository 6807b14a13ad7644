// A mesh view: draws a lit primitive with a flat colour at its object's pose.
//
// Primitives are centred on the object's origin: a box of 1 × 1 × 1, a sphere of diameter 1, a
// cylinder and a capsule of diameter 1 standing along y (height 1 and 2), a plane of 1 × 1 in x-z.
// Size multiplies the primitive in local space before the object's scale, so a template can size its
// looks without touching its colliders. Views draw in creation order.
using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

public enum MeshPrimitive
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}

public sealed class MeshView : Component
{
    private static readonly Hosting.HostLocal<List<MeshView>> Live = new();

    /// <summary>The host's live mesh views, in creation order.</summary>
    internal static List<MeshView> In(Hosting.Host host) => Live.Of(host);

    public MeshPrimitive Primitive { get; set; } = MeshPrimitive.Box;

    /// <summary>Red, green, blue, alpha in 0-1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public Vector3 Size { get; set; } = Vector3.One;

    protected override void OnCreate() => In(Owner.Scene.Host).Add(this);

    protected override void OnDestroyed() => In(Owner.Scene.Host).Remove(this);
}
