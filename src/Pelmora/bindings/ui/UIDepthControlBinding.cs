// Script binding of UIDepthControl (global table, a class without New).
using Platform.Lua;
using Platform.Scene;

/// <summary>
/// Exposes UIDepthControl to Lua as a kind of Component, with its SetDepth call and its readable
/// and writable depth and isUI, each forwarded to the object the script passes.
/// </summary>
internal static class UIDepthControlBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<UIDepthControl>(baseType: typeof(Component));
        r.Equality();
        r.Method<UIDepthControl, int>("SetDepth", (d, depth) => d.SetDepth(depth));
        r.Property<UIDepthControl, int>("depth", d => d.depth, (d, v) => d.depth = v);
        r.Property<UIDepthControl, bool>("isUI", d => d.isUI, (d, v) => d.isUI = v);
        r.EndClass();
    }
}
