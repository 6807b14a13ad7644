// Opens the Lua half of the binding layer (LuaRuntime.lua, embedded in the platform) in a new state: the
// chunk is loaded and run with debug.traceback as its handler and the chunk reader as its argument, and the
// helpers it returns stay in the registry for the state's whole life, with the metamethods every class
// shares (__gc, __eq, __tostring).
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

internal static unsafe class LuaRuntime
{
    private static readonly byte[] Source = LuaSources.Bytes("Runtime.lua");

    /// <summary>Runs the runtime on an empty stack and leaves the stack empty.</summary>
    public static LuaRuntimeRefs Open(LuaStateCore core, LuaCallback readChunk)
    {
        var L = core.L;
        GetField(L, LUA_GLOBALSINDEX, "debug");
        GetField(L, -1, "traceback");
        lua_remove(L, -2);
        if (LoadBuffer(L, Source, "=runtime") != 0)
            throw new LuaScriptException(LuaNative.ToString(L, -1) ?? "runtime did not load");
        core.PushCallback(L, readChunk, "readchunk");
        core.PCall(L, 1, 1, 1);
        lua_pushvalue(L, -1);
        var runtime = luaL_ref(L, LUA_REGISTRYINDEX);
        var handler = FieldRef(L, "handler");
        var getPath = FieldRef(L, "getpath");
        var setPath = FieldRef(L, "setpath");
        var get = FieldRef(L, "get");
        var set = FieldRef(L, "set");
        var beat = FieldRef(L, "beat");
        var @class = FieldRef(L, "class");
        var constant = FieldRef(L, "const");
        var udCache = FieldRef(L, "udcache");
        lua_settop(L, 0);

        core.PushCallback(L, LuaObjectMethods.Collect, "__gc", LuaResults.None, raises: false);
        var gc = luaL_ref(L, LUA_REGISTRYINDEX);
        core.PushCallback(L, LuaObjectMethods.Equals, "__eq", results: LuaResults.One);
        var eq = luaL_ref(L, LUA_REGISTRYINDEX);
        core.PushCallback(L, LuaObjectMethods.ToText, "__tostring", results: LuaResults.One);
        var toText = luaL_ref(L, LUA_REGISTRYINDEX);
        return new LuaRuntimeRefs(handler, runtime, getPath, setPath, get, set, beat, @class, constant, udCache, gc, eq, toText);
    }

    // A reference to the runtime table's field (the table is on top).
    private static int FieldRef(nint L, string name)
    {
        RawGetField(L, -1, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
