// What the parts of one Lua state share: the native state, the handle table of C# objects, the bound
// classes, the delegate factories, the registry references of the runtime's helpers, the bound functions'
// slots and the bookkeeping of handles. The state (LuaVm) owns one and hands it to its handles, its
// registrars, the marshaller and its bound functions; nothing of a state lives in a static.
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Diagnostics;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

internal sealed unsafe class LuaStateCore
{
    private static int _liveSlots;

    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<GCHandle> _slots = [];
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly Dictionary<Type, LuaClassInfo> _classes = [];
    private readonly Dictionary<Type, LuaClassInfo> _pushClasses = [];
    private readonly Dictionary<Type, Func<LuaFunctionRef, Delegate>> _delegateFactories = [];
    private readonly List<(LuaClassInfo Class, Type BaseType)> _pendingBases = [];
    private readonly List<LuaBoundTable> _surface = [];
    private readonly Dictionary<string, LuaBoundTable> _surfaceByPath = new(StringComparer.Ordinal);
    private readonly List<string> _preloads = [];
    private int _liveRefs;

    /// <summary>The native state; 0 once closed.</summary>
    public nint L;

    /// <summary>Bound C# functions running now (0: the C# side is not inside a Lua call).</summary>
    public int NativeDepth;

    /// <summary>The runtime's helpers, set once the runtime is open.</summary>
    public LuaRuntimeRefs Runtime;

    /// <summary>The class of objects whose type (and every base type) is unbound: System.Object.</summary>
    public LuaClassInfo ObjectClass = null!;

    public readonly LuaObjects Objects = new();

    public LuaStateCore(LuaVm vm, nint L)
    {
        Vm = vm;
        this.L = L;
    }

    /// <summary>The state that owns this core.</summary>
    public LuaVm Vm { get; }

    /// <summary>Bound C# functions alive in the whole process.</summary>
    public static int LiveSlots => Volatile.Read(ref _liveSlots);

    public bool IsClosed => L == 0;

    public bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    public int LiveRefs => Volatile.Read(ref _liveRefs);

    public int QueuedReleases => _releaseQueue.Count;

    public bool CheckAlive(string operation)
    {
        if (!IsClosed) return true;
        Log.Warning("Lua call '" + operation + "' on a disposed state ignored");
        return false;
    }

    // ---- protected calls ----

    /// <summary>
    /// The stack index of the message handler for a protected call made now: index 1 outside Lua calls
    /// (kept there for good), else pushed on top (<paramref name="top"/> is the current top).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int HandlerIndex(nint L, int top)
    {
        if (NativeDepth == 0 && top >= 1) return 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Runtime.Handler);
        return top + 1;
    }

    /// <summary>lua_pcall with the message handler at <paramref name="handlerIndex"/>; throws on error.</summary>
    public void PCall(nint L, int handlerIndex, int nargs, int nresults)
    {
        var status = lua_pcall(L, nargs, nresults, handlerIndex);
        if (status != 0) throw ErrorFromStack(L, status);
    }

    /// <summary>The error of a failed protected call (its message on top), with the traceback the handler kept.</summary>
    public LuaScriptException ErrorFromStack(nint L, int status)
    {
        var message = status == 5 ? "error in error handling" : LuaNative.ToString(L, -1) ?? "(error object is not a string)";
        lua_rawgeti(L, LUA_REGISTRYINDEX, Runtime.Runtime);
        RawGetField(L, -1, "lasttb");
        var traceback = LuaNative.ToString(L, -1)?.TrimStart('\n');
        lua_pushnil(L);
        RawSetField(L, -3, "lasttb");
        lua_settop(L, -4); // lasttb, runtime, message
        return new LuaScriptException(message, traceback);
    }

    // ---- handles ----

    /// <summary>Pops the value on top into a registry reference held by a handle.</summary>
    public int NewRef(nint L)
    {
        Interlocked.Increment(ref _liveRefs);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public void ReleaseRef(int reference, bool fromFinalizer)
    {
        if (reference is LUA_NOREF or LUA_REFNIL || IsClosed) return;
        if (fromFinalizer || !OnOwnerThread)
        {
            _releaseQueue.Enqueue(reference);
            return;
        }
        luaL_unref(L, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref _liveRefs);
    }

    public int ReleaseQueued(int max)
    {
        if (IsClosed || !OnOwnerThread) return 0;
        var n = 0;
        while (n < max && _releaseQueue.TryDequeue(out var reference))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
            Interlocked.Decrement(ref _liveRefs);
            n++;
        }
        return n;
    }

    // ---- bound functions ----

    /// <summary>
    /// Pushes a bound C# function: a C closure over the gate whose upvalue leads to its slot, which the gate's
    /// entry calls (raising its errors as Lua errors, or with <paramref name="raises"/> off logging them and
    /// giving no results).
    /// </summary>
    public void PushCallback(nint L, LuaCallback callback, string name, LuaResults results = LuaResults.Many, bool raises = true)
    {
        var slot = GCHandle.Alloc(new CallbackSlot(this, callback, name, results, raises));
        _slots.Add(slot);
        Interlocked.Increment(ref _liveSlots);
        lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(slot));
        lua_pushcclosure(L, lua_gate, 1);
    }

    // ---- classes and delegates ----

    public void AddClass(LuaClassInfo info)
    {
        if (info.Type is null) return;
        _classes[info.Type] = info;
        _pushClasses.Clear();
        for (var i = _pendingBases.Count - 1; i >= 0; i--)
        {
            var (derived, baseType) = _pendingBases[i];
            if (baseType != info.Type) continue;
            _pendingBases.RemoveAt(i);
            derived.Base = info;
            lua_rawgeti(L, LUA_REGISTRYINDEX, derived.MetatableRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.MetatableRef);
            RawSetField(L, -2, ".base");
            lua_settop(L, -2);
            if (_surfaceByPath.TryGetValue(derived.FullName, out var table)) table.BasePath = info.FullName;
        }
    }

    /// <summary>A class bound before its base: the base's members answer for it once the base is bound.</summary>
    public void AddPendingBase(LuaClassInfo derived, Type baseType) => _pendingBases.Add((derived, baseType));

    /// <summary>Fails when a class names a base that no registration bound.</summary>
    public void CheckPendingBases()
    {
        if (_pendingBases.Count == 0) return;
        var (derived, baseType) = _pendingBases[0];
        throw new InvalidOperationException("base type " + baseType.FullName + " of " + derived.FullName + " is not bound");
    }

    public LuaClassInfo? FindClass(Type type) =>
        _classes.GetValueOrDefault(type) ?? (type.IsGenericType && !type.IsGenericTypeDefinition ? _classes.GetValueOrDefault(type.GetGenericTypeDefinition()) : null);

    // ---- the bound surface, as registered ----

    public IReadOnlyList<LuaBoundTable> Surface => _surface;

    public IReadOnlyList<string> Preloads => _preloads;

    public LuaBoundTable SurfaceTable(string path, LuaTableKind kind)
    {
        if (_surfaceByPath.TryGetValue(path, out var table))
        {
            if (kind != LuaTableKind.Module) table.Kind = kind;
            return table;
        }
        table = new LuaBoundTable(path, kind);
        _surface.Add(table);
        _surfaceByPath[path] = table;
        return table;
    }

    public void AddPreload(string name) => _preloads.Add(name);

    /// <summary>The class whose metatable an object of <paramref name="type"/> gets: its own or its nearest base's.</summary>
    public LuaClassInfo ClassForPush(Type type)
    {
        if (_pushClasses.TryGetValue(type, out var info)) return info;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out info)) break;
            if (t.IsGenericType && _classes.TryGetValue(t.GetGenericTypeDefinition(), out info)) break;
        }
        info ??= ObjectClass;
        _pushClasses[type] = info;
        return info;
    }

    public void RegisterDelegate(Type type, Func<LuaFunctionRef, Delegate> factory) => _delegateFactories[type] = factory;

    public void ClearDelegates() => _delegateFactories.Clear();

    public bool TryMakeDelegate(Type type, LuaFunctionRef function, out Delegate? result)
    {
        if (_delegateFactories.TryGetValue(type, out var factory))
        {
            result = factory(function);
            return true;
        }
        result = null;
        return false;
    }

    // ---- closing ----

    /// <summary>Closes the native state (the finalizers of every userdata run while the handle table and the
    /// slots still exist), then frees the slots and forgets every object, class, factory and handle.</summary>
    public void Close()
    {
        var L = this.L;
        if (L == 0) return;
        lua_close(L);
        this.L = 0;
        foreach (var slot in _slots) slot.Free();
        Interlocked.Add(ref _liveSlots, -_slots.Count);
        _slots.Clear();
        Objects.Clear();
        _classes.Clear();
        _pushClasses.Clear();
        _delegateFactories.Clear();
        _pendingBases.Clear();
        while (_releaseQueue.TryDequeue(out _)) { }
        Volatile.Write(ref _liveRefs, 0);
    }
}
