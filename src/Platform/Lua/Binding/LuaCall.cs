// The view a bound C# function has of one call from Lua: its arguments (1-based, as in Lua), the
// checks of the calling convention, and the pushing of results. A bound function returns how many
// results it pushed. Throwing (any exception) raises a Lua error carrying the exception's message;
// the state stays usable and side effects made before the throw stay.
using System.Runtime.CompilerServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>A C# function bound into Lua. Returns the number of results it pushed.</summary>
public delegate int LuaCallback(LuaCall call);

public readonly unsafe ref struct LuaCall
{
    internal readonly nint L;
    private readonly CallbackSlot _slot;
    private readonly int _arguments;

    internal LuaCall(nint L, CallbackSlot slot, int arguments)
    {
        this.L = L;
        _slot = slot;
        _arguments = arguments;
    }

    public LuaVm Vm => _slot.Core.Vm;

    internal LuaStateCore Core => _slot.Core;

    /// <summary>The full script name of the function ("SoundManager.PlaySound").</summary>
    public string Name => _slot.Name;

    /// <summary>Number of arguments the call came with (the object of an instance function included).</summary>
    public int Count => _arguments;

    /// <summary>The single-signature count check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CheckCount(int expected)
    {
        if (_arguments != expected) throw WrongCount(expected, _arguments);
    }

    private LuaScriptException WrongCount(int expected, int n) =>
        new("wrong number of arguments to '" + Name + "' (" + expected.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            " expected, got " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");

    /// <summary>The error of an overloaded function when no signature fits the arguments.</summary>
    public LuaScriptException NoOverload() => new("invalid arguments to method: " + Name);

    public LuaScriptException ArgumentError(int index, string expected) =>
        new("bad argument #" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to '" + Name + "' (" + expected +
            " expected, got " + LuaMarshal.TypeName(Core, L, index) + ")");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Check<T>(int index) => LuaMarshal.Check<T>(this, index);

    /// <summary>Overload test: does argument <paramref name="index"/> fit a <typeparamref name="T"/> parameter?</summary>
    public bool Is<T>(int index) => LuaMarshal.Is<T>(this, index);

    public bool IsNil(int index) => lua_type(L, index) <= LUA_TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double CheckNumber(int index) => LuaMarshal.CheckNumber(this, index);

    /// <summary>A number truncated toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CheckInt(int index) => (int)LuaMarshal.CheckNumber(this, index);

    public long CheckLong(int index) => (long)LuaMarshal.CheckNumber(this, index);

    /// <summary>A number rounded to the nearest 32-bit float.</summary>
    public float CheckFloat(int index) => (float)LuaMarshal.CheckNumber(this, index);

    public bool CheckBool(int index) => LuaMarshal.Check<bool>(this, index);

    /// <summary>Text or nil (null).</summary>
    public string? CheckString(int index) => (string?)LuaMarshal.CheckSlow(this, index, typeof(string));

    /// <summary>The bytes of a string argument; valid until the bound function returns.</summary>
    public ReadOnlySpan<byte> CheckBytes(int index)
    {
        if (lua_type(L, index) != LUA_TSTRING) throw ArgumentError(index, "string");
        return ToBytes(L, index);
    }

    /// <summary>A Lua function (as a handle the caller owns) or nil (null).</summary>
    public LuaFunctionRef? CheckFunction(int index) => (LuaFunctionRef?)LuaMarshal.CheckSlow(this, index, typeof(LuaFunctionRef));

    public LuaTableRef? CheckTable(int index) => (LuaTableRef?)LuaMarshal.CheckSlow(this, index, typeof(LuaTableRef));

    /// <summary>An object of class <typeparamref name="T"/> (or derived), or nil (null).</summary>
    public T? CheckObject<T>(int index) where T : class => (T?)LuaMarshal.CheckSlow(this, index, typeof(T));

    /// <summary>The object of an instance function: present, alive and of class <typeparamref name="T"/>.</summary>
    public T CheckSelf<T>(int index = 1) where T : class
    {
        var o = LuaMarshal.RawObject(Core, L, index, out _);
        if (o is T t && LuaMarshal.IsAlive(Core, o)) return t;
        throw ArgumentError(index, Core.FindClass(typeof(T))?.FullName ?? typeof(T).Name);
    }

    /// <summary>The object whose variable <paramref name="member"/> is read or written: nil or destroyed is an error.</summary>
    public T CheckTarget<T>(string member, int index = 1) where T : class
    {
        var o = LuaMarshal.RawObject(Core, L, index, out _);
        if (o is null || !LuaMarshal.IsAlive(Core, o)) throw new LuaScriptException("attempt to index " + member + " on a nil value");
        if (o is T t) return t;
        throw ArgumentError(index, Core.FindClass(typeof(T))?.FullName ?? typeof(T).Name);
    }

    /// <summary>Any argument as a C# value (numbers as double, handles for tables and functions).</summary>
    public object? ToObject(int index) => LuaMarshal.ToObject(Core, L, index);

    public string TypeName(int index) => LuaMarshal.TypeName(Core, L, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Push<T>(T value)
    {
        LuaMarshal.Push(Core, L, value);
        return 1;
    }

    public int PushNil()
    {
        lua_pushnil(L);
        return 1;
    }

    public int PushBytes(ReadOnlySpan<byte> bytes)
    {
        LuaNative.PushBytes(L, bytes);
        return 1;
    }

    /// <summary>Pushes a new Lua sequence (1-based) of the items, each converted as a result is.</summary>
    public int PushSequence(System.Collections.IEnumerable items)
    {
        EnsureStack(3);
        lua_createtable(L, 0, 0);
        var i = 0;
        foreach (var item in items)
        {
            LuaMarshal.PushObject(Core, L, item);
            lua_rawseti(L, -2, ++i);
        }
        return 1;
    }

    /// <summary>Makes room for <paramref name="extra"/> more results.</summary>
    public void EnsureStack(int extra)
    {
        if (lua_checkstack(L, extra) == 0) throw new LuaScriptException("stack overflow in '" + Name + "'");
    }
}
