using Platform.Lua;

namespace Pelmora.Tests.bindings;

/// <summary>A script state with the game's whole script surface, bound as the script host binds it: the
/// base types while the state is made, then the classes, then the delegate constructors.</summary>
internal static class BoundLua
{
    public static LuaVm Open()
    {
        var vm = new LuaVm(LuaBinderCustom.BindBase);
        try
        {
            vm.Bind(LuaBinderCustom.Bind);
            LuaBinderCustom.RegisterDelegates(vm);
            return vm;
        }
        catch
        {
            vm.Dispose();
            throw;
        }
    }
}
