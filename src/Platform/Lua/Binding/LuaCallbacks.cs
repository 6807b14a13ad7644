// The one native entry point of every C# function bound into Lua. Each bound function is a C closure
// over the gate (Native/lua_gate.c) with one upvalue: a light userdata holding the GC handle of its slot,
// which its state owns (and frees when it closes). The gate calls this entry, which catches everything: on
// failure it leaves the message on top of the stack and answers -1, and the gate raises it with lua_error
// once this entry has returned. So no Lua error ever unwinds through C# frames and no C# exception
// reaches LuaJIT.
// A slot that must never raise (the __gc metamethod) logs its failure and gives no results instead.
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
    public static delegate* unmanaged[Cdecl]<nint, int> EntryPointer => &Entry;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Entry(nint L)
    {
        CallbackSlot? slot = null;
        var depth = 0;
        try
        {
            slot = Unsafe.As<CallbackSlot>(GCHandle.FromIntPtr((nint)lua_touserdata(L, UpvalueIndex(1))).Target!);
            var core = slot.Core;
            depth = core.NativeDepth++;
            var results = slot.Callback(new LuaCall(L, slot));
            core.NativeDepth = depth;
            return slot.Results == LuaResults.Many ? results : Shape(L, slot.Results, results);
        }
        catch (Exception e)
        {
            try
            {
                if (slot is not null) slot.Core.NativeDepth = depth;
                return Fail(L, slot, e);
            }
            catch
            {
                return 0; // nothing sane is left to report; never let it reach LuaJIT
            }
        }
    }

    // None gives no values; One gives exactly the first value pushed (nil when there was none).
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
