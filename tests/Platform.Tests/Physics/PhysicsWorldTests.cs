/*
 * Exercises the physics world through scene objects: falling and resting, repeatability, ray
 * casts, sleeping, scale changes, overlap queries and removal. StaticBox and Dynamic create
 * objects with a collider, the latter with a RigidBody too, and no call hands them to the world
 * explicitly. Time passes in physics only through Step or StepFor; host frames do not advance it.
 * Many tests write a transform or component and then check whether the next query or step has
 * noticed. Positions follow from simple geometry, with floors whose top lies at y = 0.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Physics;

public sealed class PhysicsWorldTests : IDisposable
{
    /// <summary>
    /// Seconds per step, about a thirtieth.
    /// </summary>
    private const float Step = 0.033333f;
    private readonly HeadlessHost _host = new();
    private readonly PhysicsWorld _world = new() { Gravity = new Vector3(0, -6, 0) };

    public void Dispose()
    {
        _host.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Dynamic_bodies_fall_onto_a_static_floor_and_their_transforms_follow()
    {
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Dynamic("ball", new Vector3(0, 3, 0), ColliderShape.Sphere(0.5f));

        StepFor(3f);

        // Floor top 0 plus radius 0.5; the tolerance allows for slight sinking at the contact.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
        Assert.Equal(new Vector3(0, -0.5f, 0), floor.Transform.Position);
        Assert.Null(floor.GetComponent<RigidBody>());
        // The floor counts as a body of the world although it has no RigidBody.
        Assert.Equal(2, _world.BodyCount);
    }

    [Fact]
    public void Nothing_moves_unless_the_world_is_stepped_and_a_transform_sync_steps_nothing()
    {
        var ball = Dynamic("ball", new Vector3(0, 3, 0), ColliderShape.Sphere(0.5f));
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(1, 0, 0);

        // The velocity of 1 along x would show at once if a host frame stepped the physics.
        _host.RunFrames(30);
        Assert.Equal(new Vector3(0, 3, 0), ball.Transform.Position);

        ball.Transform.Position = new Vector3(2, 3, 0);
        // The second call has no new write to pick up and must not disturb the pose either.
        _world.SyncTransforms();
        _world.SyncTransforms();
        Assert.Equal(new Vector3(2, 3, 0), ball.Transform.Position);
        Assert.Equal(0, _world.StepCount);
    }

    [Fact]
    public void The_same_scene_stepped_twice_gives_the_same_poses_bit_for_bit()
    {
        var first = SimulatePile(_world, seed: 7);
        // Clears the first pile and its walls, so the second run starts from an equally empty
        // scene. ToArray takes a snapshot because destroying objects changes the collection being
        // walked.
        foreach (var o in _host.Scene.Objects.ToArray()) SceneObject.DestroyImmediate(o);
        using var second = new PhysicsWorld { Gravity = new Vector3(0, -6, 0) };

        var again = SimulatePile(second, seed: 7);

        // Compares positions and rotations exactly, with no tolerance; any dependence on leftover
        // state or on varying order would show here.
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_tower_and_a_walled_pile_stay_still_at_the_logic_step()
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        AddWalls(halfWidth: 2.4f, halfDepth: 4.7f);
        // Centres at 0.3, 0.9 and so on up to 5.7: cubes of 0.6 that touch exactly and start
        // without overlap.
        var tower = Enumerable.Range(0, 10)
            .Select(i => Dynamic("block" + i, new Vector3(-1.5f, 0.3f + 0.6f * i, -3.5f), ColliderShape.Box(0.6f, 0.6f, 0.6f)))
            .ToList();
        // Centres fall in x from -1.3 to 2.3, y from 1 to 6 and z from -2 to 4, clear of the tower
        // at z = -3.5. The seed keeps the pile the same on each run.
        var random = new Random(3);
        var pile = Enumerable.Range(0, 150)
            .Select(i => Dynamic("e" + i, new Vector3(random.NextSingle() * 3.6f - 1.8f + 0.5f, 1 + random.NextSingle() * 5, random.NextSingle() * 6 - 2),
                i % 2 == 0 ? ColliderShape.Sphere(0.3f) : ColliderShape.Box(0.5f, 0.5f, 0.5f)))
            .ToList();

        StepFor(12f);

        var top = tower[^1].Transform.Position;
        // The top block adds up the drift of the nine below it, so it alone reveals a lean.
        Assert.True(MathF.Abs(top.X + 1.5f) < 0.1f && MathF.Abs(top.Z + 3.5f) < 0.1f, $"the tower leans: top at {top}");
        Assert.Equal(0.3f + 0.6f * 9, top.Y, 0.05f);
        foreach (var e in pile)
        {
            var p = e.Transform.Position;
            Assert.True(p.Y > 0 && MathF.Abs(p.X) < 2.4f && MathF.Abs(p.Z) < 4.7f, $"{e.Name} left the box: {p}");
        }
        // More than 135 of the 150 must sleep; a few may still be settling.
        Assert.True(pile.Count(e => e.GetComponent<RigidBody>()!.IsSleeping) > pile.Count * 0.9, "the pile does not come to rest");
    }

    [Fact]
    public void A_ray_returns_the_nearest_hit_on_the_mask_and_passes_disabled_colliders()
    {
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.Layer = 8;
        var low = Dynamic("low", new Vector3(0, 1, 0), ColliderShape.Box(1, 1, 1));
        var high = Dynamic("high", new Vector3(0, 3, 0), ColliderShape.Box(1, 1, 1));
        low.Layer = 9;
        high.Layer = 9;
        const int elements = 1 << 9;

        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), elements, out var hit));
        Assert.Same(high, hit.Object);
        // The upper box reaches 3 + 0.5 = 3.5, and 10 - 3.5 = 6.5.
        Assert.Equal(6.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0, 3.5f, 0), hit.Point);
        Assert.NotNull(hit.Body);

        high.GetComponent<Collider>()!.Enabled = false;
        // This direction has length 2: a ray need not be given a unit vector to find its hit. With
        // the upper box disabled, the lower one is nearest.
        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -2, 0), elements, out hit));
        Assert.Same(low, hit.Object);

        low.GetComponent<Collider>()!.Enabled = false;
        Assert.False(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), elements, out _));
        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), 1 << 8, out hit));
        Assert.Same(floor, hit.Object);
        // The floor has a collider but no RigidBody, so the hit reports no body.
        Assert.Null(hit.Body);
        // -1 has all bits set and so selects each layer; this ray points upwards, away from
        // everything.
        Assert.False(_world.RayCast(new Vector3(5, 10, 0), new Vector3(0, 1, 0), -1, out _));
    }

    [Fact]
    public void A_body_whose_collider_is_disabled_falls_through_what_held_it()
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Centre 0.5 with half height 0.5 puts the box directly on the floor, so it soon falls
        // asleep.
        var box = Dynamic("box", new Vector3(0, 0.5f, 0), ColliderShape.Box(1, 1, 1));
        StepFor(3f);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);

        // The body is asleep at this point, so the change has to wake it; otherwise it would hang
        // where it lies.
        box.GetComponent<Collider>()!.Enabled = false;
        StepFor(1f);

        // One second of free fall at 6 covers about 3 units, so -1 leaves ample margin.
        Assert.True(box.Transform.Position.Y < -1f, $"still held at {box.Transform.Position}");
    }

    [Fact]
    public void Velocity_and_transform_writes_wake_a_sleeping_body_and_a_teleport_keeps_the_velocity()
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var box = Dynamic("box", new Vector3(0, 0.5f, 0), ColliderShape.Box(1, 1, 1));
        var body = box.GetComponent<RigidBody>()!;
        StepFor(3f);
        Assert.True(body.IsSleeping);

        // A slow push on purpose: even 0.05, which moves the box by less than 0.002 in a step, has
        // to wake it.
        body.Velocity = new Vector3(0.05f, 0, 0);
        _world.Step(Step);
        Assert.False(body.IsSleeping);
        Assert.True(box.Transform.Position.X > 0);

        StepFor(4f);
        Assert.True(body.IsSleeping);
        box.Transform.Position = new Vector3(3, 4, 0);
        _world.Step(Step);
        Assert.False(body.IsSleeping);
        // One step of gravity from rest drops it by roughly 6 * 0.0333 * 0.0333 = 0.007, so it
        // must be just below 4.
        Assert.True(box.Transform.Position.Y < 4 && box.Transform.Position.Y > 3.9f);

        body.Velocity = new Vector3(2, 0, 0);
        box.Transform.Position = new Vector3(-3, 4, 0);
        _world.Step(Step);
        // Velocity is written before the teleport, so x reaches -3 + 0.067 only if the move keeps
        // it; a lost velocity would miss by far more than the 0.01 allowed.
        Assert.Equal(-3 + 2 * Step, box.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void A_scale_change_resizes_the_collider_for_the_next_ray_cast_and_step_and_keeps_the_velocity()
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Dynamic("ball", new Vector3(0, 3, 0), ColliderShape.Sphere(0.5f));
        var body = ball.GetComponent<RigidBody>()!;
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        StepFor(3f);
        // Scale 2 makes the radius 1, so the centre rests at 1 and the top is at 2.
        Assert.Equal(1f, ball.Transform.Position.Y, 0.03f);
        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), -1, out var hit));
        Assert.Equal(2f, hit.Point.Y, 0.03f);

        ball.Transform.LocalScale = Vector3.One;
        // No step lies between the write and this ray: the centre is still at 1, but the radius is
        // 0.5 again, so the top is at 1.5.
        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), -1, out hit));
        Assert.Equal(1.5f, hit.Point.Y, 0.03f);
        StepFor(1f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);

        body.Velocity = new Vector3(1, 0, 0);
        // The radius grows to 0.625 while the ball rests at 0.5, so it reaches about 0.125 into
        // the floor and has to be pushed up to 0.625 without losing its sideways speed.
        ball.Transform.LocalScale = new Vector3(1.25f);
        _world.Step(Step);
        Assert.Equal(1f, body.Velocity.X, 0.05f);
        StepFor(1f);
        Assert.Equal(0.625f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_collider_follows_the_scale_of_its_objects_parent()
    {
        var parent = new SceneObject("holder");
        var box = StaticBox("box", Vector3.Zero, new Vector3(1, 1, 1));
        // With keepWorld false the box keeps its local pose and takes on whatever scale the parent
        // gets later.
        box.Transform.SetParent(parent.Transform, keepWorld: false);
        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), -1, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 1e-3f);

        parent.Transform.LocalScale = new Vector3(3, 3, 3);

        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), -1, out hit));
        // Half of 1 times 3; only the parent was written, not the box itself.
        Assert.Equal(1.5f, hit.Point.Y, 1e-3f);
        // x = 1.2 is outside the unscaled half width of 0.5 but inside 1.5, so the width has grown
        // as well as the height.
        Assert.True(_world.RayCast(new Vector3(1.2f, 10, 0), new Vector3(0, -1, 0), -1, out _));
    }

    [Fact]
    public void Bounds_and_penetration_depth_follow_the_pose_and_scale_written_since_the_last_step()
    {
        var a = Dynamic("a", Vector3.Zero, ColliderShape.Sphere(0.5f)).GetComponent<Collider>()!;
        var b = Dynamic("b", new Vector3(0.8f, 0, 0), ColliderShape.Sphere(0.5f)).GetComponent<Collider>()!;
        // The radii add up to 1 and the centres are 0.8 apart, which leaves 0.2. No step is taken
        // in this test.
        Assert.Equal(0.2f, _world.PenetrationDepth(a, b), 0.01f);

        b.Owner.Transform.Position = new Vector3(1.2f, 0, 0);
        // At 1.2 apart there is a gap, reported as 0 and not as a negative depth.
        Assert.Equal(0f, _world.PenetrationDepth(a, b));

        b.Owner.Transform.LocalScale = new Vector3(2, 2, 2);
        // The radius of b is now 1, so 0.5 + 1 - 1.2 = 0.3.
        Assert.Equal(0.3f, _world.PenetrationDepth(a, b), 0.01f);
        Assert.True(b.TryGetBounds(out var min, out var max));
        // Centre 1.2 minus radius 1 gives 0.2, and plus 1 gives 2.2.
        Assert.Equal(new Vector3(0.2f, -1, -1), min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(2.2f, 1, 1), max, new Vec3Tolerance(1e-4f));

        b.Enabled = false;
        // A disabled collider overlaps nothing, though the spheres still intersect as shapes.
        Assert.Equal(0f, _world.PenetrationDepth(a, b));
        SceneObject.DestroyImmediate(b.Owner);
        // The variable still refers to the destroyed object's collider; the query answers false
        // instead of throwing.
        Assert.False(b.TryGetBounds(out _, out _));
    }

    [Fact]
    public void Destroying_an_object_takes_its_body_out_of_the_world()
    {
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = Dynamic("box", new Vector3(0, 2, 0), ColliderShape.Box(1, 1, 1));
        _world.Step(Step);

        SceneObject.Destroy(box);
        // Destroy, unlike DestroyImmediate, is followed by a host frame here before the result is
        // checked.
        _host.RunFrames(1);

        Assert.Equal(1, _world.BodyCount);
        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), -1, out var hit));
        Assert.Same(floor, hit.Object);
        // Stepping once more shows that the world still runs after the removal.
        _world.Step(Step);
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_move_by_their_velocity()
    {
        var lift = Dynamic("lift", new Vector3(0, 1, 0), ColliderShape.Box(1, 1, 1));
        var body = lift.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        body.Velocity = new Vector3(0, 1, 0);

        StepFor(1f);

        // 1 + 1 * 1 s = 2; gravity would have pulled it about 3 units lower.
        Assert.Equal(2f, lift.Transform.Position.Y, 0.05f);
    }

    /// <summary>
    /// Builds walls and 60 mixed bodies, steps the given world and returns the poses in creation
    /// order. Shapes cycle by index and all random values come from one seeded generator in a fixed
    /// order, so equal seeds give equal starting scenes.
    /// </summary>
    private static List<(Vector3, Quaternion)> SimulatePile(PhysicsWorld world, int seed)
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        AddWalls(2.4f, 4.7f);
        var random = new Random(seed);
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 60; i++)
        {
            var shape = (i % 3) switch
            {
                0 => ColliderShape.Sphere(0.3f),
                1 => ColliderShape.Box(0.5f, 0.4f, 0.6f),
                _ => ColliderShape.Capsule(0.2f, 0.8f),
            };
            var o = Dynamic("e" + i, new Vector3(random.NextSingle() * 4 - 2, 1 + random.NextSingle() * 3, random.NextSingle() * 8 - 4), shape);
            o.GetComponent<RigidBody>()!.Velocity = new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f);
            bodies.Add(o);
        }
        // 120 steps are about 4 seconds, long enough for the bodies to collide many times.
        for (var i = 0; i < 120; i++) world.Step(Step);
        return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
    }

    /// <summary>
    /// The walls are 10 thick and centred 5 beyond the given half size, so their inner faces lie
    /// exactly on it: for 2.4 the centre is 7.4 and the face 7.4 - 5. They stand from y = 0 to 5.
    /// </summary>
    private static void AddWalls(float halfWidth, float halfDepth)
    {
        StaticBox("bottom", new Vector3(0, 2.5f, -halfDepth - 5), new Vector3(30, 5, 10));
        StaticBox("top", new Vector3(0, 2.5f, halfDepth + 5), new Vector3(30, 5, 10));
        StaticBox("left", new Vector3(-halfWidth - 5, 2.5f, 0), new Vector3(10, 5, 30));
        StaticBox("right", new Vector3(halfWidth + 5, 2.5f, 0), new Vector3(10, 5, 30));
    }

    /// <summary>
    /// Rounds to the nearest whole step, as seconds / Step is not exact: 3 s gives 90 steps and 12
    /// s gives 360.
    /// </summary>
    private void StepFor(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Step); i++) _world.Step(Step);
    }

    /// <summary>
    /// A collider without a RigidBody is what makes the object static.
    /// </summary>
    private static SceneObject StaticBox(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<Collider>().Shape = ColliderShape.Box(size);
        return o;
    }

    private static SceneObject Dynamic(string name, Vector3 position, ColliderShape shape)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<Collider>().Shape = shape;
        o.AddComponent<RigidBody>();
        return o;
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Measures the distance between the points, not each axis apart, and excludes the limit
        /// itself.
        /// </summary>
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < tolerance;

        /// <summary>
        /// Vectors that count as equal must have equal hashes, which nearby but different values
        /// could not promise, so all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
