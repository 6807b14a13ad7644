// A handle on a Lua function. Calls are protected; a Lua error comes out as LuaScriptException with
// the Lua error text. A handle made with a self table (WithSelf) passes the table as first argument,
// which is how a script method bound to its table becomes a delegate.
using System.Runtime.CompilerServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaStateCore core, int reference, LuaTableRef? self = null) : base(core, reference) => Self = self;

    /// <summary>Passed as first argument of every call when set.</summary>
    public LuaTableRef? Self { get; }

    /// <summary>A new handle on the same function that passes <paramref name="self"/> first.</summary>
    public LuaFunctionRef WithSelf(LuaTableRef? self)
    {
        if (!Enter("WithSelf", out var L)) return this;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return new LuaFunctionRef(Core, Core.NewRef(L), self);
    }

    // Pushes the function (and self); returns the message handler's index. The stack top before is `top`.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Begin(nint L, int top, out int nargs)
    {
        var handler = Core.HandlerIndex(L, top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        nargs = 0;
        if (Self is not null)
        {
            LuaMarshal.PushObject(Core, L, Self);
            nargs = 1;
        }
        return handler;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(nint L, int top, int handler, int nargs, int nresults)
    {
        var status = lua_pcall(L, nargs, nresults, handler);
        if (status != 0) Fail(L, top, status);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Fail(nint L, int top, int status)
    {
        var error = Core.ErrorFromStack(L, status);
        lua_settop(L, top);
        throw error;
    }

    public void Call()
    {
        if (!Enter("call", out var L)) return;
        var top = lua_gettop(L);
        var h = Begin(L, top, out var n);
        Run(L, top, h, n, 0);
        lua_settop(L, top);
    }

    public void Call<T1>(T1 a)
    {
        if (!Enter("call", out var L)) return;
        var top = lua_gettop(L);
        var h = Begin(L, top, out var n);
        LuaMarshal.Push(Core, L, a);
        Run(L, top, h, n + 1, 0);
        lua_settop(L, top);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (!Enter("call", out var L)) return;
        var top = lua_gettop(L);
        var h = Begin(L, top, out var n);
        LuaMarshal.Push(Core, L, a);
        LuaMarshal.Push(Core, L, b);
        Run(L, top, h, n + 2, 0);
        lua_settop(L, top);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Enter("call", out var L)) return;
        var top = lua_gettop(L);
        var h = Begin(L, top, out var n);
        LuaMarshal.Push(Core, L, a);
        LuaMarshal.Push(Core, L, b);
        LuaMarshal.Push(Core, L, c);
        Run(L, top, h, n + 3, 0);
        lua_settop(L, top);
    }

    public TR Invoke<TR>()
    {
        if (!Enter("call", out var L)) return default!;
        var top = lua_gettop(L);
        var h = Begin(L, top, out var n);
        Run(L, top, h, n, 1);
        var result = LuaMarshal.To<TR>(Core, L, -1);
        lua_settop(L, top);
        return result;
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        if (!Enter("call", out var L)) return default!;
        var top = lua_gettop(L);
        var h = Begin(L, top, out var n);
        LuaMarshal.Push(Core, L, a);
        Run(L, top, h, n + 1, 1);
        var result = LuaMarshal.To<TR>(Core, L, -1);
        lua_settop(L, top);
        return result;
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        if (!Enter("call", out var L)) return default!;
        var top = lua_gettop(L);
        var h = Begin(L, top, out var n);
        LuaMarshal.Push(Core, L, a);
        LuaMarshal.Push(Core, L, b);
        Run(L, top, h, n + 2, 1);
        var result = LuaMarshal.To<TR>(Core, L, -1);
        lua_settop(L, top);
        return result;
    }

    /// <summary>Any number of arguments and results (numbers come back as double).</summary>
    public object?[] CallMany(params object?[] args)
    {
        if (!Enter("call", out var L)) return [];
        if (lua_checkstack(L, args.Length + 4) == 0) throw new LuaScriptException("stack overflow");
        var top = lua_gettop(L);
        var h = Begin(L, top, out var n);
        var function = lua_gettop(L) - n;
        foreach (var a in args) LuaMarshal.PushObject(Core, L, a);
        Run(L, top, h, n + args.Length, LUA_MULTRET);
        var count = lua_gettop(L) - function + 1;
        var results = new object?[count];
        for (var i = 0; i < count; i++) results[i] = LuaMarshal.ToObject(Core, L, function + i);
        lua_settop(L, top);
        return results;
    }
}
