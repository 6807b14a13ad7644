// The one native entry point of every C# function bound into Lua. Each bound function is a C closure
// over the gate (Native/lua_gate.c) with one upvalue: a light userdata holding the GC handle of its slot,
// which its state owns (and frees when it closes). The gate reads that upvalue and calls this entry with
// it; the entry catches everything: on failure it leaves the message on top of the stack and answers -1,
// and the gate raises it with lua_error once this entry has returned. So no Lua error ever unwinds
// through C# frames and no C# exception reaches LuaJIT.
// A slot that must never raise (the __gc metamethod) logs its failure and gives no results instead.
// The entry itself calls nothing native on the usual path: a native call inside its try region would
// not be inlined by the JIT but go through a marshalling stub.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Diagnostics;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

internal sealed class CallbackSlot(LuaStateCore core, LuaCallback callback, string name, LuaResults results = LuaResults.Many, bool raises = true)
{
    public readonly LuaStateCore Core = core;
    public readonly LuaCallback Callback = callback;
    public readonly string Name = name;
    public readonly LuaResults Results = results;
    public readonly bool Raises = raises;
}

internal static unsafe class LuaCallbacks
{
    public static delegate* unmanaged[Cdecl]<nint, nint, int, int> EntryPointer => &Entry;

    /// <summary>
    /// A call with <paramref name="arguments"/> arguments of the bound function whose slot's GC handle is
    /// <paramref name="handle"/>.
    /// </summary>
    // Compiled when first called, also in a program compiled ahead of time: an entry is never recompiled
    // once it runs, and the ahead-of-time form of its calls into the class library is slower.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Entry(nint L, nint handle, int arguments)
    {
        // The handler reads nothing the call sets, so the call's values stay in registers.
        try
        {
            return Call(L, handle, arguments);
        }
        catch (Exception e)
        {
            try
            {
                return Failed(L, handle, e);
            }
            catch
            {
                return 0; // nothing sane is left to report; never let it reach LuaJIT
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Call(nint L, nint handle, int arguments)
    {
        var slot = Unsafe.As<CallbackSlot>(GCHandle.FromIntPtr(handle).Target!);
        var core = slot.Core;
        var depth = core.NativeDepth++;
        var results = slot.Callback(new LuaCall(L, slot, arguments));
        var shape = slot.Results;
        if (shape != LuaResults.Many && (shape != LuaResults.One || results != 1)) results = Shape(L, shape, results);
        core.NativeDepth = depth;
        return results;
    }

    /// <summary>
    /// The failure of a call: its depth undone (a slot found means the call got as far as counting
    /// itself) and the error reported.
    /// </summary>
    private static int Failed(nint L, nint handle, Exception e)
    {
        var slot = handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as CallbackSlot;
        if (slot is not null) slot.Core.NativeDepth--;
        return Fail(L, slot, e);
    }

    // None gives no values; One gives exactly the first value pushed (nil when there was none).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Shape(nint L, LuaResults shape, int pushed)
    {
        if (shape == LuaResults.None) return 0;
        if (pushed == 1) return 1;
        lua_checkstack(L, 1);
        if (pushed == 0) lua_pushnil(L);
        else lua_pushvalue(L, -pushed);
        return 1;
    }

    private static int Fail(nint L, CallbackSlot? slot, Exception e)
    {
        if (slot is { Raises: false })
        {
            Log.Error("Lua: " + slot.Name + " failed: " + e.Message);
            return 0;
        }
        lua_checkstack(L, 1);
        PushString(L, e.Message);
        return -1;
    }
}
