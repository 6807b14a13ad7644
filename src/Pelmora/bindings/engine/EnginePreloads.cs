// The engine classes bound only when a script first requires them ("Engine." + the class): the opener
// binds the class into the engine module and the require gives its table; a second require binds nothing.
using Platform.Lua;
using Platform.Physics;

internal static class EnginePreloads
{
    public static void Register(LuaRegistrar r)
    {
        r.Preload("Engine.MeshView", EngineMediaBinding.RegisterMeshView);
        r.Preload("Engine.ColliderBox", p => EnginePhysicsBinding.RegisterColliderKind(p, "ColliderBox", ColliderKind.Box, EnginePhysicsBinding.BoxShape));
        r.Preload("Engine.ColliderHull", p => EnginePhysicsBinding.RegisterColliderKind(p, "ColliderHull", ColliderKind.Hull, EnginePhysicsBinding.HullShape));
        r.Preload("Engine.ColliderSphere", p => EnginePhysicsBinding.RegisterColliderKind(p, "ColliderSphere", ColliderKind.Sphere, EnginePhysicsBinding.SphereShape));
        // Kinds the desktop platform has no objects of: a character mover, the clip player, its clips and
        // their states, the skin quality setting.
        r.Preload("Engine.CharacterMover", p => Bound.Kind(p, "CharacterMover"));
        r.Preload("Engine.ColliderCapsule", p => EnginePhysicsBinding.RegisterColliderKind(p, "ColliderCapsule", ColliderKind.Capsule, EnginePhysicsBinding.CapsuleShape));
        r.Preload("Engine.ClipPlayer", p => Bound.Kind(p, "ClipPlayer"));
        r.Preload("Engine.MotionClip", p => Bound.Kind(p, "MotionClip"));
        r.Preload("Engine.ClipState", p => Bound.Kind(p, "ClipState"));
        r.Preload("Engine.SkinQuality", p => Bound.Kind(p, "SkinQuality"));
        r.Preload("Engine.RenderTexture", EngineMediaBinding.RegisterRenderTexture);
        r.Preload("Engine.RigidBody", EnginePhysicsBinding.RegisterRigidBody);
    }
}
