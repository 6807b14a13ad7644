// A handle on a Lua function. Calls are protected; a Lua error comes out as LuaScriptException with
// the Lua error text. A handle made with a self table (WithSelf) passes the table as first argument,
// which is how a script method bound to its table becomes a delegate.
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Calls a Lua function held by a registry reference. Every call takes the same path: Enter gives
/// the Lua stack pointer or refuses, Begin pushes the error handler and the function, PushSelf adds
/// the optional self table, the arguments follow in order, and Finish runs the protected call. The
/// stack height taken in Begin is the anchor for the handler index, for the results and for the
/// restore in each finally block, so nothing may be pushed between Enter and Begin. When Enter
/// refuses, the call does nothing and yields a default value or an empty array.
/// </summary>
public sealed unsafe class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaVm vm, int reference, LuaTableRef? self = null) : base(vm, reference) => Self = self;

    /// <summary>Passed as first argument of every call when set.</summary>
    public LuaTableRef? Self { get; }

    /// <summary>A new handle on the same function that passes <paramref name="self"/> first.</summary>
    public LuaFunctionRef WithSelf(LuaTableRef? self)
    {
        // On refusal the caller gets this same handle back, with its old Self, not a second one.
        if (!Enter("WithSelf", out var L)) return this;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return new LuaFunctionRef(Vm, Vm.NewRef(L), self);
    }

    /// <summary>
    /// Returns the height from before its two pushes: the handler then sits at top + 1 and the
    /// function at top + 2.
    /// </summary>
    private int Begin(nint L)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Vm.HandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    /// <summary>
    /// The returned 0 or 1 is added to the argument count, which must match what was pushed or
    /// lua_pcall would take the wrong slot as the function.
    /// </summary>
    private int PushSelf(nint L)
    {
        if (Self is null) return 0;
        LuaMarshal.PushObject(Vm, L, Self);
        return 1;
    }

    /// <summary>
    /// Leaves the handler, and any results above it, on the stack; the caller's finally removes
    /// them, also when this throws.
    /// </summary>
    private void Finish(nint L, int top, int nargs, int nresults)
    {
        var status = lua_pcall(L, nargs, nresults, top + 1);
        if (status != 0) throw Vm.ErrorFromStack(L, status);
    }

    public void Call()
    {
        if (!Enter("call", out var L)) return;
        var top = Begin(L);
        try { Finish(L, top, PushSelf(L), 0); }
        finally { lua_settop(L, top); }
    }

    public void Call<T1>(T1 a)
    {
        if (!Enter("call", out var L)) return;
        var top = Begin(L);
        try
        {
            var n = PushSelf(L);
            LuaMarshal.Push(Vm, L, a);
            Finish(L, top, n + 1, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (!Enter("call", out var L)) return;
        var top = Begin(L);
        try
        {
            var n = PushSelf(L);
            LuaMarshal.Push(Vm, L, a);
            LuaMarshal.Push(Vm, L, b);
            Finish(L, top, n + 2, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Enter("call", out var L)) return;
        var top = Begin(L);
        try
        {
            var n = PushSelf(L);
            LuaMarshal.Push(Vm, L, a);
            LuaMarshal.Push(Vm, L, b);
            LuaMarshal.Push(Vm, L, c);
            Finish(L, top, n + 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    public TR Invoke<TR>()
    {
        if (!Enter("call", out var L)) return default!;
        var top = Begin(L);
        try
        {
            Finish(L, top, PushSelf(L), 1);
            // A function that returns nothing still leaves nil here, since lua_pcall pads to one
            // result. The value must be read before the finally drops it.
            return LuaMarshal.To<TR>(Vm, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        if (!Enter("call", out var L)) return default!;
        var top = Begin(L);
        try
        {
            var n = PushSelf(L);
            LuaMarshal.Push(Vm, L, a);
            Finish(L, top, n + 1, 1);
            return LuaMarshal.To<TR>(Vm, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        if (!Enter("call", out var L)) return default!;
        var top = Begin(L);
        try
        {
            var n = PushSelf(L);
            LuaMarshal.Push(Vm, L, a);
            LuaMarshal.Push(Vm, L, b);
            Finish(L, top, n + 2, 1);
            return LuaMarshal.To<TR>(Vm, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Any number of arguments and results (numbers come back as double).</summary>
    public object?[] CallMany(params object?[] args)
    {
        if (!Enter("call", out var L)) return [];
        // Covers the handler, the function, self and the arguments, with one slot to spare. It
        // runs before Begin, so a throw here leaves nothing to restore.
        if (lua_checkstack(L, args.Length + 4) == 0) throw new LuaScriptException("stack overflow");
        var top = Begin(L);
        try
        {
            var n = PushSelf(L);
            foreach (var a in args) LuaMarshal.PushObject(Vm, L, a);
            Finish(L, top, n + args.Length, LUA_MULTRET);
            // The handler is not a result, hence the extra 1. With top 3 and two results, the
            // handler is at 4, the results at 5 and 6, and the count is 6 - 3 - 1 = 2.
            var count = lua_gettop(L) - top - 1;
            var results = new object?[count];
            for (var i = 0; i < count; i++) results[i] = LuaMarshal.ToObject(Vm, L, top + 2 + i);
            return results;
        }
        finally { lua_settop(L, top); }
    }
}
