// The one native entry point of every C# function bound into Lua. Each bound function is a C closure
// over the gate (Native/lua_gate.c) with one upvalue: its slot number in a process-wide slot table. The
// gate calls this entry, which catches everything: on failure it leaves the message on top of the stack
// and answers -1, and the gate raises it with lua_error once this entry has returned. So no Lua error
// ever unwinds through C# frames and no C# exception reaches LuaJIT.
// A slot that must never raise (the __gc metamethod) logs its failure and gives no results instead.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Diagnostics;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

internal sealed class CallbackSlot(LuaVm vm, LuaCallback callback, string name, LuaResults results = LuaResults.Many, bool raises = true)
{
    public readonly LuaVm Vm = vm;
    public readonly LuaCallback Callback = callback;
    public readonly string Name = name;
    public readonly LuaResults Results = results;
    public readonly bool Raises = raises;
}

internal static unsafe class LuaCallbacks
{
    private static readonly object Gate = new();
    private static CallbackSlot?[] _slots = new CallbackSlot?[256];
    private static readonly Stack<int> Free = new();
    private static int _next = 1;
    private static int _live;

    public static int LiveSlots => Volatile.Read(ref _live);

    public static int Add(CallbackSlot slot)
    {
        lock (Gate)
        {
            int id;
            if (Free.Count > 0) id = Free.Pop();
            else
            {
                id = _next++;
                if (id >= _slots.Length)
                {
                    var grown = new CallbackSlot?[_slots.Length * 2];
                    Array.Copy(_slots, grown, _slots.Length);
                    Volatile.Write(ref _slots, grown);
                }
            }
            _slots[id] = slot;
            _live++;
            return id;
        }
    }

    public static void Release(int id)
    {
        lock (Gate)
        {
            if (_slots[id] is null) return;
            _slots[id] = null;
            Free.Push(id);
            _live--;
        }
    }

    public static delegate* unmanaged[Cdecl]<nint, int> EntryPointer => &Entry;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Entry(nint L)
    {
        CallbackSlot? slot = null;
        var depth = 0;
        try
        {
            slot = Volatile.Read(ref _slots)[(int)lua_tonumber(L, UpvalueIndex(1))];
            if (slot is null) throw new LuaScriptException("bound function called after its state was disposed");
            var vm = slot.Vm;
            depth = vm.NativeDepth++;
            var results = slot.Callback(new LuaCall(L, slot));
            vm.NativeDepth = depth;
            return slot.Results == LuaResults.Many ? results : Shape(L, slot.Results, results);
        }
        catch (Exception e)
        {
            try
            {
                if (slot is not null) slot.Vm.NativeDepth = depth;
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
