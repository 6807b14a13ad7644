using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;

    /// <summary>The scene object the collider is on.</summary>
    public SceneObject Object => Collider.Owner;

    /// <summary>The object's rigid body, or null for a static collider.</summary>
    public RigidBody? Body => Collider.Owner.GetComponent<RigidBody>();

    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    public float Distance { get; } = distance;
}
