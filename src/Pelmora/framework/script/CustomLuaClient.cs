// The game's script client: installs the generated binder as the binding layer's hooks and reads the
// scripts through LuaResLoaderUtils (bundles, then built-in scripts).
using Platform.Lua;

namespace Pelmora.Game;

public class CustomLuaClient : LuaHostComponent
{
    public static void BindCustom()
    {
        LuaBindingHooks.Bind = LuaBinderCustom.Bind;
        LuaBindingHooks.BindBase = LuaBinderCustom.BindBase;
        LuaBindingHooks.RegisterDelegates = LuaBinderCustom.RegisterDelegates;
    }

    protected override void OnCreate()
    {
        BindCustom();
        base.OnCreate();
    }

    protected override LuaScriptLoader InitLoader()
    {
        LuaResLoaderUtils.LuaInitFilesName = "LuaInitFiles";
        return new LuaResLoaderUtils();
    }
}
