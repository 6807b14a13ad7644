// Script binding of the ECS layer's system base (module "Ecs"), the base of GameDataTransferSystem.
using Platform.Ecs;
using Platform.Lua;

internal static class EcsBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule("Ecs");
        r.BeginClass<EcsSystem>();
        r.Property<EcsSystem, bool>("Enabled", s => s.Enabled, (s, v) => s.Enabled = v);
        r.EndClass();
        r.EndModule();
    }
}
