// The metamethods shared by every class metatable: __gc frees the handle, __eq and __tostring.
// __eq is one function for all classes, so that Lua compares objects of different classes with it.
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

internal static unsafe class LuaObjectMethods
{
    public static int Collect(LuaCall call)
    {
        var L = call.L;
        var p = (int*)lua_touserdata(L, 1);
        if (p != null && lua_objlen(L, 1) == 8 && p[0] == LuaObjects.Magic) call.Core.Objects.Free(p[1]);
        return 0;
    }

    public static int Equals(LuaCall call)
    {
        var core = call.Core;
        var a = LuaMarshal.RawObject(core, call.L, 1, out var aKnown);
        var b = LuaMarshal.RawObject(core, call.L, 2, out var bKnown);
        bool equal;
        if (!aKnown || !bKnown) equal = false;
        else
        {
            var aDead = a is null || !LuaMarshal.IsAlive(core, a);
            var bDead = b is null || !LuaMarshal.IsAlive(core, b);
            equal = aDead || bDead ? aDead && bDead : ReferenceEquals(a, b) || (a!.GetType().IsValueType && a.Equals(b));
        }
        lua_pushboolean(call.L, equal ? 1 : 0);
        return 1;
    }

    public static int ToText(LuaCall call)
    {
        var o = LuaMarshal.RawObject(call.Core, call.L, 1, out _);
        var text = o is null ? "null" : !LuaMarshal.IsAlive(call.Core, o) ? "null" : o.ToString() ?? o.GetType().Name;
        PushString(call.L, text);
        return 1;
    }
}
