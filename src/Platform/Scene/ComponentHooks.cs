/*
 * Reflects over a component type to build a bit mask, from which SceneGraph.RegisterComponent
 * picks the stage lists the component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scene;

/// <summary>Which per-frame callbacks a component type overrides, found once per type, so the host
/// only calls what does something.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    LateFrame = 4,
}

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = ComponentHooks.None;
        // Names must match Component's methods: a mismatch finds no method, so the callback
        // silently never runs.
        if (Overrides(t, "OnFixedStep")) hooks |= ComponentHooks.FixedStep;
        if (Overrides(t, "OnFrame")) hooks |= ComponentHooks.Frame;
        if (Overrides(t, "OnLateFrame")) hooks |= ComponentHooks.LateFrame;
        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // DeclaringType is the most derived class declaring the method, so an override inherited
        // from an intermediate base counts too.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
