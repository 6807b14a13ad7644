/*
 * Checks how transforms combine through a parent, how Euler angles convert to rotations and back,
 * and that parenting cannot form a loop. Tests that create scene objects run a host of their own;
 * the angle conversion is pure arithmetic and needs none.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Scene;

public class TransformTests
{
    [Fact]
    public void World_placement_composes_parent_translation_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        // The child's point is scaled to (0, 0, 2), turned to (2, 0, 0) and then moved by the
        // parent's position to (3, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Forward (z) turned 90 degrees about y points along +x (y up, left-handed).
        AssertNear(new Vector3(3, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Detaching while keeping the world placement writes the combined position and scale into
        // the local values.
        child.Transform.SetParent(null, keepWorld: true);
        AssertNear(new Vector3(3, 0, 0), child.Transform.LocalPosition);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.FromEulerDegrees(x, y, z);
        var back = Rotations.FromEulerDegrees(Rotations.ToEulerDegrees(q));
        // Rotations are compared, not angles, because different angles can describe the same turn.
        // Abs is needed because q and -q are one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // The parent a is already above b, so this would close a loop that a walk up the parents
        // could never leave.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Compares by distance, since turning by 90 degrees in floats leaves small rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
