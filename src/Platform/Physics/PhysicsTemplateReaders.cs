// Template component types of the physics layer (see content/README.md, "Templates"):
//   { "type": "boxCollider", "size": [x, y, z], "center": [..], "friction": f, "restitution": r, "enabled": b }
//   { "type": "sphereCollider", "radius": r, ... }   { "type": "capsuleCollider", "radius": r, "height": h, ... }
//   { "type": "hullCollider", "points": [[x, y, z], ...], ... }
//   { "type": "rigidBody", "mass": m, "kinematic": b, "useGravity": b, "linearDamping": d, "angularDamping": d }
// Register once at start-up; registering again changes nothing.
using System.Text.Json;
using Platform.Assets;
using Platform.Scene;
using Platform.Scene.Templates;

namespace Platform.Physics;

public static class PhysicsTemplateReaders
{
    public static void Register()
    {
        TemplateComponentReaders.Register("boxCollider", (o, s, _) =>
            AddCollider(o, s, ColliderShape.Box(s.TryGetProperty("size", out var size) ? JsonVectors.ReadVector3(size) : System.Numerics.Vector3.One)));
        TemplateComponentReaders.Register("sphereCollider", (o, s, _) =>
            AddCollider(o, s, ColliderShape.Sphere(Float(s, "radius", 0.5f))));
        TemplateComponentReaders.Register("capsuleCollider", (o, s, _) =>
            AddCollider(o, s, ColliderShape.Capsule(Float(s, "radius", 0.5f), Float(s, "height", 2f))));
        TemplateComponentReaders.Register("hullCollider", (o, s, _) =>
        {
            if (!s.TryGetProperty("points", out var points) || points.ValueKind != JsonValueKind.Array)
                throw new FormatException("a hull collider needs \"points\"");
            AddCollider(o, s, ColliderShape.Hull(points.EnumerateArray().Select(JsonVectors.ReadVector3)));
        });
        TemplateComponentReaders.Register("rigidBody", (o, s, _) =>
        {
            var body = o.AddComponent<RigidBody>();
            body.Mass = Float(s, "mass", 1f);
            body.IsKinematic = Bool(s, "kinematic", false);
            body.UseGravity = Bool(s, "useGravity", true);
            body.LinearDamping = Float(s, "linearDamping", body.LinearDamping);
            body.AngularDamping = Float(s, "angularDamping", body.AngularDamping);
        });
    }

    private static void AddCollider(SceneObject o, JsonElement s, ColliderShape shape)
    {
        var collider = o.AddComponent<Collider>();
        collider.Shape = shape;
        if (s.TryGetProperty("center", out var center)) collider.Center = JsonVectors.ReadVector3(center);
        collider.Friction = Float(s, "friction", collider.Friction);
        collider.Restitution = Float(s, "restitution", collider.Restitution);
        collider.Enabled = Bool(s, "enabled", true);
    }

    private static float Float(JsonElement s, string name, float fallback) =>
        s.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    private static bool Bool(JsonElement s, string name, bool fallback) =>
        s.TryGetProperty(name, out var v) ? v.GetBoolean() : fallback;
}
