// Script binding of the ECS layer's system bases (module "Ecs"): the system (the base of
// GameDataTransferSystem) and the system group that runs systems in order.
using Platform.Ecs;
using Platform.Lua;

internal static class EcsBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule("Ecs");
        r.BeginClass<EcsSystem>();
        r.Property<EcsSystem, bool>("Enabled", s => s.Enabled, (s, v) => s.Enabled = v);
        r.Property<EcsSystem, bool>("IsAlive", s => s.IsAlive);
        r.EndClass();
        r.BeginClass<SystemGroup>(baseType: typeof(EcsSystem));
        r.MethodFunc<SystemGroup, int>("GetCount", g => g.Systems.Count);
        r.MethodFunc<SystemGroup, EcsSystem, bool>("Contains", (g, s) => g.Contains(s));
        r.EndClass();
        r.EndModule();
    }
}
