// Values across the boundary. C# -> Lua: numbers, bools, text (UTF-8 with its length), handles, and
// every other object as a full userdata {magic, index} whose metatable is its class's (or its nearest
// bound base's). Lua -> C#: numbers as double, text, bools, table and function handles, our objects.
// Check<T> is the strict form for arguments of bound functions: integers by truncation toward zero,
// float by rounding, text and functions accept nil, enums only as enum values (never numbers).
using System.Runtime.CompilerServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Push and PushObject leave one value on the Lua stack, and the readers (To, ToObject, Check, Is)
/// leave the stack as they found it. Userdata holds no C# reference, only an index into
/// core.Objects, so going either way depends on that table and on the weak userdata cache in the
/// registry agreeing. Check throws on a misfit, Is answers the same kind of question without
/// throwing, and To falls back to default.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// The typeof tests are constant for a value-type T, so the JIT keeps one branch and drops the
    /// boxing that the casts spell out. An enum matches none of them, even with int underneath, and
    /// goes on to PushObject.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaStateCore core, nint L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, (long)(object)value!);
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, (uint)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else PushObject(core, L, value);
    }

    public static void PushObject(LuaStateCore core, nint L, object? o)
    {
        // A boxed enum does not match the integer cases, so it reaches the default and becomes
        // userdata, which is what lets Check take it back as an enum value. Lua receives doubles
        // here, so long and ulong values beyond 2^53 can lose their low digits.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r:
                // A registry reference is just a number with meaning in its own state; in another
                // state it could name an unrelated value, so a foreign or released handle is
                // pushed as nil.
                if (!ReferenceEquals(r.Core, core) || r.IsReleased) lua_pushnil(L);
                else lua_rawgeti(L, LUA_REGISTRYINDEX, r.Reference);
                return;
            default: PushUserdata(core, L, o); return;
        }
    }

    private static void PushUserdata(LuaStateCore core, nint L, object o)
    {
        var type = o.GetType();
        // Structs and enums skip the lookup: boxes are compared by reference, so equal values
        // would not find each other anyway.
        var shared = !type.IsValueType;
        int index;
        if (shared && core.Objects.TryGetIndex(o, out index))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, core.Runtime.UdCache);
            lua_rawgeti(L, -1, index);
            // The cache is weak, so its entry can be gone while the object still has an index in
            // the table. Then a new userdata is made under a new index, and Add points the object
            // at it; a later Free of the old index leaves that mapping alone because it compares
            // indices first.
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // Pops two values, the cache miss and the cache table, so the code below starts from
            // the stack the caller had.
            lua_settop(L, -3);
        }
        var info = core.ClassForPush(type);
        index = core.Objects.Add(o, shared);
        // Eight bytes hold the two ints; RawObject tests for this exact size, so the layout and
        // that test must change together.
        var p = (int*)lua_newuserdata(L, 8);
        p[0] = LuaObjects.Magic;
        p[1] = index;
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.MetatableRef);
        lua_setmetatable(L, -2);
        if (!shared) return;
        // The stack goes from userdata, to userdata and cache, to userdata, cache and a copy;
        // rawseti consumes the copy and settop drops the cache, leaving the userdata on top as the
        // result.
        lua_rawgeti(L, LUA_REGISTRYINDEX, core.Runtime.UdCache);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, index);
        lua_settop(L, -2);
    }

    /// <summary>The object of one of our userdata at <paramref name="index"/>; <paramref name="ours"/> tells whether it was one.</summary>
    public static object? RawObject(LuaStateCore core, nint L, int index, out bool ours)
    {
        // The size is tested before the memory is read, so a smaller userdata from another library
        // is not read past its end; the magic number then tells ours from others of the same size.
        if (lua_type(L, index) == LUA_TUSERDATA && lua_objlen(L, index) == 8)
        {
            var p = (int*)lua_touserdata(L, index);
            if (p[0] == LuaObjects.Magic)
            {
                // The result can still be null with ours true, when the index has been freed in
                // the table. Callers need both answers to tell that case from a foreign value.
                ours = true;
                return core.Objects.Get(p[1]);
            }
        }
        ours = false;
        return null;
    }

    public static bool IsAlive(LuaStateCore core, object o)
    {
        // The test comes from the nearest bound class, so a derived type without its own binding
        // is judged by its base's test. A class without a test counts its objects as alive.
        var test = core.ClassForPush(o.GetType()).IsAlive;
        return test is null || test(o);
    }

    public static object? ToObject(LuaStateCore core, nint L, int index)
    {
        // Nil, a missing argument, light userdata, threads and foreign userdata all come out as
        // null. Tables and functions come out as new handles that hold a registry reference until
        // disposed, so the receiver owns them.
        switch (lua_type(L, index))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, index) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, index);
            case LUA_TSTRING: return LuaNative.ToString(L, index);
            case LUA_TTABLE:
                // NewRef pops what it stores, so a copy is pushed first and the original stays in
                // its slot.
                lua_pushvalue(L, index);
                return new LuaTableRef(core, core.NewRef(L));
            case LUA_TFUNCTION:
                lua_pushvalue(L, index);
                return new LuaFunctionRef(core, core.NewRef(L));
            case LUA_TUSERDATA: return RawObject(core, L, index, out _);
            default: return null;
        }
    }

    /// <summary>A result converted to <typeparamref name="T"/> (lenient: missing or mismatched gives default).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaStateCore core, nint L, int index)
    {
        // Lua's own conversions apply here: the string "12" reads as 12, a table or nil as 0, and
        // as a bool only nil and false are false, so the number 0 gives true.
        if (typeof(T) == typeof(double)) return (T)(object)lua_tonumber(L, index);
        if (typeof(T) == typeof(float)) return (T)(object)(float)lua_tonumber(L, index);
        if (typeof(T) == typeof(int)) return (T)(object)(int)lua_tonumber(L, index);
        if (typeof(T) == typeof(long)) return (T)(object)(long)lua_tonumber(L, index);
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, index) != 0);
        if (typeof(T) == typeof(string)) return (T)(object)LuaNative.ToString(L, index)!;
        var o = ToObject(core, L, index);
        if (o is T t) return t;
        (o as IDisposable)?.Dispose();
        return default!;
    }

    public static string TypeName(LuaStateCore core, nint L, int index)
    {
        var t = lua_type(L, index);
        if (t == LUA_TUSERDATA)
        {
            // A freed entry reads as "nil", and the liveness test runs only on an object that is
            // there. Foreign userdata falls through to the plain names below.
            var o = RawObject(core, L, index, out var ours);
            if (ours) return o is null ? "nil" : !IsAlive(core, o) ? "destroyed " + o.GetType().Name : o.GetType().Name;
        }
        return t switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "userdata",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TUSERDATA => "userdata",
            _ => "thread",
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check<T>(in LuaCall call, int index)
    {
        var L = call.L;
        // The casts give the rounding rule: for int, 3.9 becomes 3 and -3.9 becomes -3.
        if (typeof(T) == typeof(double)) return (T)(object)CheckNumber(call, index);
        if (typeof(T) == typeof(float)) return (T)(object)(float)CheckNumber(call, index);
        if (typeof(T) == typeof(int)) return (T)(object)(int)CheckNumber(call, index);
        if (typeof(T) == typeof(long)) return (T)(object)(long)CheckNumber(call, index);
        if (typeof(T) == typeof(uint)) return (T)(object)(uint)CheckNumber(call, index);
        if (typeof(T) == typeof(bool))
        {
            if (lua_type(L, index) != LUA_TBOOLEAN) throw call.ArgumentError(index, "boolean");
            return (T)(object)(lua_toboolean(L, index) != 0);
        }
        // The unboxing cast cannot meet null for a value type, because CheckSlow throws on nil or
        // a freed object in that case; null comes back only for reference types.
        return (T)CheckSlow(call, index, typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(in LuaCall call, int index)
    {
        // The type is tested first because lua_tonumber would accept "12" and turn a table into 0
        // without complaint.
        if (lua_type(call.L, index) != LUA_TNUMBER) throw call.ArgumentError(index, "number");
        return lua_tonumber(call.L, index);
    }

    public static object? CheckSlow(in LuaCall call, int index, Type type)
    {
        var L = call.L;
        var core = call.Core;
        var luaType = lua_type(L, index);
        if (type == typeof(string))
        {
            if (luaType is LUA_TNIL or LUA_TNONE) return null;
            if (luaType != LUA_TSTRING) throw call.ArgumentError(index, "string");
            return LuaNative.ToString(L, index);
        }
        if (type == typeof(byte[]))
        {
            // Unlike string, a byte array does not accept nil or a missing argument.
            if (luaType != LUA_TSTRING) throw call.ArgumentError(index, "string");
            return ToBytes(L, index).ToArray();
        }
        if (type == typeof(LuaFunctionRef))
        {
            if (luaType is LUA_TNIL or LUA_TNONE) return null;
            if (luaType != LUA_TFUNCTION) throw call.ArgumentError(index, "function");
            return ToObject(core, L, index);
        }
        if (type == typeof(LuaTableRef))
        {
            if (luaType is LUA_TNIL or LUA_TNONE) return null;
            if (luaType != LUA_TTABLE) throw call.ArgumentError(index, "table");
            return ToObject(core, L, index);
        }
        if (type == typeof(object)) return ToObject(core, L, index);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            if (luaType is LUA_TNIL or LUA_TNONE) return null;
            if (luaType == LUA_TFUNCTION)
            {
                // The new handle passes to the delegate when a factory exists; without one it is
                // disposed before the throw, so the registry reference is not left waiting for the
                // finalizer.
                var f = (LuaFunctionRef)ToObject(core, L, index)!;
                if (core.TryMakeDelegate(type, f, out var d)) return d;
                f.Dispose();
                throw new LuaScriptException("no delegate factory registered for " + type.FullName);
            }
            // A C# delegate that was pushed to Lua earlier comes back as the same object, provided
            // its type fits, with no factory involved.
            var od = RawObject(core, L, index, out _);
            if (od is not null && type.IsInstanceOfType(od)) return od;
            throw call.ArgumentError(index, "function");
        }
        var expected = core.FindClass(type)?.FullName ?? type.Name;
        if (luaType is LUA_TNIL or LUA_TNONE)
        {
            if (type.IsValueType) throw call.ArgumentError(index, expected);
            return null;
        }
        var o = RawObject(core, L, index, out var ours);
        // Numbers fail here for enum parameters, since RawObject reports anything but our userdata
        // as not ours. A freed object and one of the wrong class fail with the same error.
        if (!ours || o is null || !type.IsInstanceOfType(o)) throw call.ArgumentError(index, expected);
        return o;
    }

    /// <summary>Overload test: does the argument at <paramref name="index"/> fit a parameter of <typeparamref name="T"/>?</summary>
    public static bool Is<T>(in LuaCall call, int index)
    {
        var L = call.L;
        var luaType = lua_type(L, index);
        var type = typeof(T);
        // All five numeric types accept the same Lua numbers, so this test cannot choose between
        // overloads that differ only in numeric type. Numeric strings do not count.
        if (type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(long) || type == typeof(uint))
            return luaType == LUA_TNUMBER;
        if (type == typeof(bool)) return luaType == LUA_TBOOLEAN;
        // Nil fits but a missing argument does not, although Check takes both as null; this lets
        // overloads with different argument counts be told apart.
        if (type == typeof(string)) return luaType is LUA_TSTRING or LUA_TNIL;
        if (type == typeof(LuaFunctionRef)) return luaType is LUA_TFUNCTION or LUA_TNIL;
        if (type == typeof(LuaTableRef)) return luaType is LUA_TTABLE or LUA_TNIL;
        if (type == typeof(object)) return luaType != LUA_TNONE;
        if (typeof(Delegate).IsAssignableFrom(type))
            return luaType is LUA_TFUNCTION or LUA_TNIL || type.IsInstanceOfType(RawObject(call.Core, L, index, out _));
        // Nil fits a class or interface parameter but not a struct or enum, matching the throw in
        // CheckSlow.
        if (luaType == LUA_TNIL) return !type.IsValueType;
        var o = RawObject(call.Core, L, index, out var ours);
        // A freed object is ours but null, and IsInstanceOfType is false for null, so it fits no
        // overload.
        return ours && type.IsInstanceOfType(o);
    }
}
