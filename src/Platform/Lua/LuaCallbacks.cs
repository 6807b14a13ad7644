// The one native entry point of every C# function bound into Lua. Each bound function is a C closure
// over this entry with one upvalue: its slot number in a process-wide slot table. The entry catches
// everything and reports an error by returning (marker, message); the small Lua wrapper around every
// bound function raises it, so no Lua error ever unwinds through C# frames and no C# exception
// reaches LuaJIT.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

internal sealed class CallbackSlot(LuaVm vm, LuaCallback callback, string name)
{
    public readonly LuaVm Vm = vm;
    public readonly LuaCallback Callback = callback;
    public readonly string Name = name;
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
            return results;
        }
        catch (Exception e)
        {
            try
            {
                if (slot is not null) slot.Vm.NativeDepth = depth;
                return RaiseError(L, slot?.Vm, e);
            }
            catch
            {
                return 0; // nothing sane is left to report; never let it reach LuaJIT
            }
        }
    }

    private static int RaiseError(nint L, LuaVm? vm, Exception e)
    {
        lua_checkstack(L, 2);
        if (vm is null) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, vm.ErrorMarkerRef);
        PushString(L, e.Message);
        return 2;
    }
}
