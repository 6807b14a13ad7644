// A handle on a Lua table. The indexers honour metatables (and run protected); RawGet and Pairs do
// not. Values come back as LuaMarshal gives them: numbers as double, text, bools, handles, objects.
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaStateCore core, int reference) : base(core, reference) { }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[int key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(object key)
    {
        if (!Enter("table get", out var L)) return null;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Core.Runtime.Handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Core.Runtime.Get);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            LuaMarshal.PushObject(Core, L, key);
            Core.PCall(L, top + 1, 2, 1);
            return LuaMarshal.ToObject(Core, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public T? Get<T>(string key) => Get(key) is T t ? t : default;

    public void Set(object key, object? value)
    {
        if (!Enter("table set", out var L)) return;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Core.Runtime.Handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Core.Runtime.Set);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            LuaMarshal.PushObject(Core, L, key);
            LuaMarshal.PushObject(Core, L, value);
            Core.PCall(L, top + 1, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The value at <paramref name="key"/> without metatables.</summary>
    public object? RawGet(string key)
    {
        if (!Enter("table get", out var L)) return null;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        RawGetField(L, -1, key);
        var value = LuaMarshal.ToObject(Core, L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>The length of the array part (the # operator without metatables).</summary>
    public int Length
    {
        get
        {
            if (!Enter("table length", out var L)) return 0;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            var n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>Every key and value (raw), in the table's own order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var result = new List<KeyValuePair<object, object?>>();
        if (!Enter("table pairs", out var L)) return result;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            var key = LuaMarshal.ToObject(Core, L, -2);
            var value = LuaMarshal.ToObject(Core, L, -1);
            if (key is not null) result.Add(new(key, value));
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return result;
    }
}
