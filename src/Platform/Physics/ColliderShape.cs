using System.Numerics;

namespace Platform.Physics;

public enum ColliderKind
{
    Box,
    Sphere,
    Capsule,
    Hull,
}

/// <summary>The geometry of a collider in its object's local space, before the object's scale.
/// Capsules stand along the local y axis; <see cref="Height"/> is their full height, caps included.</summary>
public sealed class ColliderShape
{
    private ColliderShape(ColliderKind kind, Vector3 size, float radius, float height, Vector3[] points)
    {
        Kind = kind;
        Size = size;
        Radius = radius;
        Height = height;
        Points = points;
    }

    public ColliderKind Kind { get; }

    /// <summary>Full extents of a box.</summary>
    public Vector3 Size { get; }

    public float Radius { get; }

    public float Height { get; }

    /// <summary>The points whose convex hull a hull collider is.</summary>
    public IReadOnlyList<Vector3> Points { get; }

    public static ColliderShape Box(Vector3 size)
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "A box needs positive extents.");
        return new ColliderShape(ColliderKind.Box, size, 0, 0, []);
    }

    public static ColliderShape Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    public static ColliderShape Sphere(float radius)
    {
        if (radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere needs a positive radius.");
        return new ColliderShape(ColliderKind.Sphere, Vector3.Zero, radius, 0, []);
    }

    public static ColliderShape Capsule(float radius, float height)
    {
        if (radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A capsule needs a positive radius.");
        return new ColliderShape(ColliderKind.Capsule, Vector3.Zero, radius, Math.Max(height, 2 * radius), []);
    }

    public static ColliderShape Hull(IEnumerable<Vector3> points)
    {
        var copy = points.ToArray();
        if (copy.Length < 4) throw new ArgumentException("A hull needs at least four points that span a volume.", nameof(points));
        return new ColliderShape(ColliderKind.Hull, Vector3.Zero, 0, 0, copy);
    }
}
