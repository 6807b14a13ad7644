// The engine module's physics: the running world's ray cast and gravity, colliders and their shapes;
// bound on first require: the rigid body and the collider kinds (box, sphere, capsule, mesh), each a table
// that makes a shape of its kind (Shape(...)) and tells whether a collider is of it (Is(collider)). The
// character controller has no desktop counterpart (a table without members).
using System.Numerics;
using Platform.Lua;
using Platform.Physics;
using Platform.Scene;

internal static class EnginePhysicsBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginStaticLibrary("Physics");
        r.StaticProperty<Vector3>("gravity", () => PhysicsWorld.Current?.Gravity ?? Vector3.Zero, v =>
        {
            if (PhysicsWorld.Current is { } world) world.Gravity = v;
        });
        // RayCast(origin, direction [, maxDistance]): the hit (collider, point, normal, distance) or nil.
        r.Function("RayCast", c =>
        {
            if (c.Count is not (2 or 3)) throw c.NoOverload();
            var origin = c.Check<Vector3>(1);
            var direction = c.Check<Vector3>(2);
            var max = c.Count == 3 ? c.CheckFloat(3) : float.PositiveInfinity;
            if (PhysicsWorld.Current is not { } world || !world.RayCast(origin, direction, -1, out var hit, max)) return c.PushNil();
            return c.Push(hit);
        }, LuaResults.One);
        r.EndStaticLibrary();

        r.BeginClass<RayHit>();
        Bound.StructGetter<RayHit, Collider>(r, "collider", h => h.Collider);
        Bound.StructGetter<RayHit, Vector3>(r, "point", h => h.Point);
        Bound.StructGetter<RayHit, Vector3>(r, "normal", h => h.Normal);
        Bound.StructGetter<RayHit, float>(r, "distance", h => h.Distance);
        r.EndClass();

        r.BeginClass<Collider>(baseType: typeof(Component));
        r.Property<Collider, ColliderShape>("shape", c => c.Shape, (c, v) => c.Shape = v ?? throw new LuaScriptException("a shape is required"));
        r.Property<Collider, Vector3>("center", c => c.Center, (c, v) => c.Center = v);
        r.Property<Collider, float>("friction", c => c.Friction, (c, v) => c.Friction = v);
        r.Property<Collider, float>("restitution", c => c.Restitution, (c, v) => c.Restitution = v);
        r.Property<Collider, bool>("isInWorld", c => c.IsInWorld);
        r.EndClass();

        r.BeginEnum<ColliderKind>();
        r.EndEnum();
        r.BeginClass<ColliderShape>();
        r.Property<ColliderShape, ColliderKind>("kind", s => s.Kind);
        r.Property<ColliderShape, Vector3>("size", s => s.Size);
        r.Property<ColliderShape, float>("radius", s => s.Radius);
        r.Property<ColliderShape, float>("height", s => s.Height);
        r.EndClass();
    }

    public static void RegisterRigidBody(LuaRegistrar r)
    {
        r.BeginClass<RigidBody>(baseType: typeof(Component));
        r.Property<RigidBody, bool>("isKinematic", b => b.IsKinematic, (b, v) => b.IsKinematic = v);
        r.Property<RigidBody, float>("mass", b => b.Mass, (b, v) => b.Mass = v);
        r.Property<RigidBody, bool>("useGravity", b => b.UseGravity, (b, v) => b.UseGravity = v);
        r.Property<RigidBody, Vector3>("velocity", b => b.Velocity, (b, v) => b.Velocity = v);
        r.Property<RigidBody, Vector3>("angularVelocity", b => b.AngularVelocity, (b, v) => b.AngularVelocity = v);
        r.Property<RigidBody, bool>("isSleeping", b => b.IsSleeping);
        r.Method<RigidBody>("WakeUp", b => b.WakeUp());
        r.EndClass();
    }

    /// <summary>The table of one collider kind, bound on the first require of "Engine.{name}".</summary>
    public static void RegisterColliderKind(LuaRegistrar r, string name, ColliderKind kind, LuaCallback shape)
    {
        r.BeginStaticLibrary(name);
        r.Function("Shape", shape, LuaResults.One);
        r.StaticFunc<Collider?, bool>("Is", collider => collider is not null && collider.Shape.Kind == kind);
        r.EndStaticLibrary();
    }

    public static int BoxShape(LuaCall c)
    {
        c.CheckCount(1);
        return c.Push(ColliderShape.Box(c.Check<Vector3>(1)));
    }

    public static int SphereShape(LuaCall c)
    {
        c.CheckCount(1);
        return c.Push(ColliderShape.Sphere(c.CheckFloat(1)));
    }

    public static int CapsuleShape(LuaCall c)
    {
        c.CheckCount(2);
        return c.Push(ColliderShape.Capsule(c.CheckFloat(1), c.CheckFloat(2)));
    }

    // MeshCollider.Shape(mesh): the convex hull of the mesh's vertices.
    public static int HullShape(LuaCall c)
    {
        c.CheckCount(1);
        var mesh = c.CheckObject<Platform.Assets.Mesh>(1) ?? throw c.ArgumentError(1, "Engine.Mesh");
        return c.Push(ColliderShape.Hull(mesh.Vertices));
    }
}
