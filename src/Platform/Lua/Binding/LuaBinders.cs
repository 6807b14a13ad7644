// One set of the binder hooks a script client builds its state with (LuaBindingHooks is the convenience
// over the running host's set).
namespace Platform.Lua;

internal sealed class LuaBinders
{
    public LuaBinders() { }

    public LuaBinders(LuaBinders copyOf)
    {
        BindBase = copyOf.BindBase;
        Bind = copyOf.Bind;
        RegisterDelegates = copyOf.RegisterDelegates;
    }

    public Action<LuaRegistrar>? BindBase { get; set; }

    public Action<LuaRegistrar>? Bind { get; set; }

    public Action<LuaVm>? RegisterDelegates { get; set; }

    public void Clear()
    {
        BindBase = null;
        Bind = null;
        RegisterDelegates = null;
    }
}
