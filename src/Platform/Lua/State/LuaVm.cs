// One Lua state (LuaJIT) and everything the C# side keeps for it.
//
// Contract:
// - Main thread only: create, call, bind and dispose on the thread that created the state. The one
//   exception is handle finalisation: a LuaFunctionRef/LuaTableRef dropped without Dispose is queued
//   by its finalizer and released on the main thread by ReleaseQueued (run by every update beat).
// - Every call into Lua is protected (a message handler records the Lua traceback); a Lua error comes
//   out as LuaScriptException carrying the Lua error text. Bound C# functions never let an exception
//   or a Lua error cross the native boundary (see LuaCallbacks).
// - Scripts are read through Loader (dofile, loadfile and require all use it; require turns "a.b"
//   into "a/b.lua" first). The standard libraries are open except ffi, os.execute and io.popen;
//   struct and pb (our own) and the system's cjson and lpeg are available to require.
// - Dispose closes the state (finalizers of Lua objects run then) and frees every bound function
//   and object handle; afterwards every call on the state or on one of its handles is a logged no-op.
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Platform.Diagnostics;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe class LuaVm : IDisposable
{
    /// <summary>Folder of the system's Lua 5.1 C modules (cjson, lpeg).</summary>
    public static string CModulePath { get; set; } = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    internal const int ObjectMagic = 0x4C75614F;

    private static int _liveStates;

    private readonly int _ownerThread;
    private readonly List<int> _slots = [];
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly Dictionary<Type, LuaClassInfo> _classes = [];
    private readonly Dictionary<Type, LuaClassInfo> _pushClasses = [];
    private readonly Dictionary<Type, Func<LuaFunctionRef, Delegate>> _delegateFactories = [];
    private nint _L;
    private int _liveRefs;

    internal readonly LuaObjects Objects = new();
    internal int HandlerRef;
    internal int RuntimeRef;

    /// <summary>Bound C# functions running now (0: the C# side is not inside a Lua call).</summary>
    internal int NativeDepth;
    internal int GetPathRef;
    internal int SetPathRef;
    internal int GetRef;
    internal int SetRef;
    internal int BeatRef;
    internal int ClassRef;
    internal int ConstRef;
    internal int UdCacheRef;
    internal int GcRef;
    internal int EqRef;
    internal int ToStringRef;
    internal LuaClassInfo ObjectClass = null!;

    public LuaVm() : this(null) { }

    /// <param name="bindBase">Registers the base types, right after the libraries are open.</param>
    public LuaVm(Action<LuaRegistrar>? bindBase)
    {
        EnsureLoaded();
        _ownerThread = Environment.CurrentManagedThreadId;
        _L = luaL_newstate();
        if (_L == 0) throw new OutOfMemoryException("cannot create a Lua state");
        Interlocked.Increment(ref _liveStates);
        try
        {
            lua_atpanic(_L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaPanic.OnPanic);
            luaL_openlibs(_L);
            OpenRuntime();
            var registrar = new LuaRegistrar(this, _L);
            LuaBuiltinTypes.Register(registrar);
            LuaStructModule.Register(registrar);
            LuaPbModule.Register(registrar);
            DoString("package.loaded.struct = struct; package.loaded.pb = pb", "open struct and pb");
            OpenCModules();
            bindBase?.Invoke(registrar);
            registrar.Finish();
            // Outside Lua calls the stack holds the message handler at index 1, for every protected call.
            lua_settop(_L, 0);
            lua_rawgeti(_L, LUA_REGISTRYINDEX, HandlerRef);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>States created and not yet disposed, in the whole process.</summary>
    public static int LiveStates => Volatile.Read(ref _liveStates);

    /// <summary>Bound C# functions alive in the whole process (each state frees its own on Dispose).</summary>
    public static int LiveBoundFunctions => LuaCallbacks.LiveSlots;

    public bool IsDisposed => _L == 0;

    /// <summary>C# objects currently referenced from this state's userdata.</summary>
    public int LiveObjectCount => Objects.Count;

    /// <summary>Function and table handles of this state not yet released.</summary>
    public int LiveHandleCount => Volatile.Read(ref _liveRefs);

    /// <summary>Handles dropped without Dispose and waiting for <see cref="ReleaseQueued"/>.</summary>
    public int QueuedReleaseCount => _releaseQueue.Count;

    /// <summary>The reader of script files for dofile, loadfile and require.</summary>
    public LuaScriptLoader Loader { get; set; } = new();

    internal nint L => _L;

    /// <summary>The native lua_State, for code that calls the C API itself (<see cref="LuaNative"/>) on the
    /// state's thread: a benchmark's raw baseline, a C module's set-up. 0 once disposed.</summary>
    public nint NativeState => _L;

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Runs a registration (modules, classes, functions) against the global table.</summary>
    public void Bind(Action<LuaRegistrar> bind)
    {
        if (!CheckAlive("Bind")) return;
        var top = lua_gettop(_L);
        try
        {
            var registrar = new LuaRegistrar(this, _L);
            bind(registrar);
            registrar.Finish();
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>Registers how a Lua function becomes a delegate of type <typeparamref name="T"/>.</summary>
    public void RegisterDelegate<T>(Func<LuaFunctionRef, T> factory) where T : Delegate =>
        _delegateFactories[typeof(T)] = f => factory(f);

    public void ClearDelegates() => _delegateFactories.Clear();

    internal bool TryMakeDelegate(Type type, LuaFunctionRef function, out Delegate? result)
    {
        if (_delegateFactories.TryGetValue(type, out var factory))
        {
            result = factory(function);
            return true;
        }
        result = null;
        return false;
    }

    /// <summary>Runs a chunk of source; returns its results.</summary>
    public object?[] DoString(string source, string chunkName = "chunk")
    {
        if (!CheckAlive("DoString")) return [];
        return Run(System.Text.Encoding.UTF8.GetBytes(source), chunkName);
    }

    /// <summary>Runs a script file found by <see cref="Loader"/>; returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        if (!CheckAlive("DoFile")) return [];
        var bytes = Loader.ReadFile(fileName) ?? throw new LuaScriptException("cannot open " + fileName);
        return Run(bytes, fileName);
    }

    private object?[] Run(byte[] chunk, string chunkName)
    {
        var top = lua_gettop(_L);
        try
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, HandlerRef);
            if (LoadBuffer(_L, chunk, "@" + chunkName) != 0)
                throw new LuaScriptException(LuaNative.ToString(_L, -1) ?? "cannot load " + chunkName);
            PCall(top + 1, 0, LUA_MULTRET);
            var n = lua_gettop(_L) - top - 1;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(this, _L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>
    /// The function at a dotted path from the global table ("GameLogic.Merge"), metatables honoured;
    /// null and the info line "Lua function {path} not exists" when there is none.
    /// </summary>
    public LuaFunctionRef? GetFunction(string path) =>
        GetPathAs<LuaFunctionRef>(path, "GetFunction", () => Log.Info("Lua function " + path + " not exists"));

    /// <summary>The table at a dotted path; null and the warning "Lua table {path} not exists" when none.</summary>
    public LuaTableRef? GetTable(string path) =>
        GetPathAs<LuaTableRef>(path, "GetTable", () => Log.Warning("Lua table " + path + " not exists"));

    // The value at a dotted path when it is a T; any other value is released and the miss reported.
    private T? GetPathAs<T>(string path, string caller, Action reportMiss) where T : class
    {
        if (!CheckAlive(caller)) return null;
        var value = GetPath(path);
        if (value is T found) return found;
        (value as IDisposable)?.Dispose();
        reportMiss();
        return null;
    }

    /// <summary>Reads or writes the value at a dotted path (writing creates missing tables on the way).</summary>
    public object? this[string path]
    {
        get => CheckAlive("get") ? GetPath(path) : null;
        set
        {
            if (!CheckAlive("set")) return;
            var top = lua_gettop(_L);
            try
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, HandlerRef);
                lua_rawgeti(_L, LUA_REGISTRYINDEX, SetPathRef);
                PushString(_L, path);
                LuaMarshal.PushObject(this, _L, value);
                PCall(top + 1, 2, 0);
            }
            finally
            {
                lua_settop(_L, top);
            }
        }
    }

    private object? GetPath(string path)
    {
        var top = lua_gettop(_L);
        try
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, HandlerRef);
            lua_rawgeti(_L, LUA_REGISTRYINDEX, GetPathRef);
            PushString(_L, path);
            PCall(top + 1, 1, 1);
            return LuaMarshal.ToObject(this, _L, -1);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>Fires the global beat <paramref name="name"/> ("UpdateBeat" ...) with two numbers.</summary>
    public void Beat(string name, float a, float b)
    {
        if (!CheckAlive(name)) return;
        var top = lua_gettop(_L);
        try
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, HandlerRef);
            lua_rawgeti(_L, LUA_REGISTRYINDEX, BeatRef);
            PushString(_L, name);
            lua_pushnumber(_L, a);
            lua_pushnumber(_L, b);
            PCall(top + 1, 3, 0);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>Fires the global beat <paramref name="name"/> with no arguments.</summary>
    public void Beat(string name)
    {
        if (!CheckAlive(name)) return;
        var top = lua_gettop(_L);
        try
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, HandlerRef);
            lua_rawgeti(_L, LUA_REGISTRYINDEX, BeatRef);
            PushString(_L, name);
            PCall(top + 1, 1, 0);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>Releases up to <paramref name="max"/> handles queued by finalizers; returns how many.</summary>
    public int ReleaseQueued(int max = 64)
    {
        if (IsDisposed || !OnOwnerThread) return 0;
        var n = 0;
        while (n < max && _releaseQueue.TryDequeue(out var reference))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, reference);
            Interlocked.Decrement(ref _liveRefs);
            n++;
        }
        return n;
    }

    /// <summary>A full garbage collection of the Lua side (finalizers of unreferenced objects run).</summary>
    public void CollectGarbage()
    {
        if (!CheckAlive("CollectGarbage")) return;
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Kilobytes in use by the Lua side.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : lua_gc(_L, LUA_GCCOUNT, 0);

    /// <summary>Closes the state. Refused (InvalidOperationException) from inside one of its own Lua calls.</summary>
    public void Dispose()
    {
        var L = _L;
        if (L == 0) return;
        if (NativeDepth > 0) throw new InvalidOperationException("a Lua state cannot be disposed from inside one of its calls");
        lua_close(L); // runs the finalizers of every userdata while the handle table still exists
        _L = 0;
        foreach (var id in _slots) LuaCallbacks.Release(id);
        _slots.Clear();
        Objects.Clear();
        _classes.Clear();
        _pushClasses.Clear();
        _delegateFactories.Clear();
        while (_releaseQueue.TryDequeue(out _)) { }
        Volatile.Write(ref _liveRefs, 0);
        Interlocked.Decrement(ref _liveStates);
    }

    // ---- internals shared by the handles, the registrar and the marshaller ----

    /// <summary>
    /// The stack index of the message handler for a protected call made now: index 1 outside Lua calls
    /// (kept there for good), else pushed on top (<paramref name="top"/> is the current top).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int HandlerIndex(nint L, int top)
    {
        if (NativeDepth == 0 && top >= 1) return 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        return top + 1;
    }

    internal bool CheckAlive(string operation)
    {
        if (!IsDisposed) return true;
        Log.Warning("Lua call '" + operation + "' on a disposed state ignored");
        return false;
    }

    /// <summary>lua_pcall with the message handler at <paramref name="handlerIndex"/>; throws on error.</summary>
    internal void PCall(int handlerIndex, int nargs, int nresults) => PCall(_L, handlerIndex, nargs, nresults);

    internal void PCall(nint L, int handlerIndex, int nargs, int nresults)
    {
        var status = lua_pcall(L, nargs, nresults, handlerIndex);
        if (status != 0) throw ErrorFromStack(L, status);
    }

    internal LuaScriptException ErrorFromStack(nint L, int status)
    {
        var message = status == 5 ? "error in error handling" : LuaNative.ToString(L, -1) ?? "(error object is not a string)";
        string? traceback = null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, RuntimeRef);
        RawGetField(L, -1, "lasttb");
        traceback = LuaNative.ToString(L, -1)?.TrimStart('\n');
        lua_pushnil(L);
        RawSetField(L, -3, "lasttb");
        lua_settop(L, -4); // lasttb, runtime, message
        return new LuaScriptException(message, traceback);
    }

    internal int NewRef(nint L)
    {
        Interlocked.Increment(ref _liveRefs);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void ReleaseRef(int reference, bool fromFinalizer)
    {
        if (reference is LUA_NOREF or LUA_REFNIL || IsDisposed) return;
        if (fromFinalizer || !OnOwnerThread)
        {
            _releaseQueue.Enqueue(reference);
            return;
        }
        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref _liveRefs);
    }

    /// <summary>
    /// Pushes a bound C# function: a C closure over the gate, which raises its errors as Lua errors
    /// (or, with <paramref name="raises"/> off, logs them and gives no results).
    /// </summary>
    internal void PushCallback(nint L, LuaCallback callback, string name, LuaResults results = LuaResults.Many, bool raises = true)
    {
        var id = LuaCallbacks.Add(new CallbackSlot(this, callback, name, results, raises));
        _slots.Add(id);
        lua_pushnumber(L, id);
        lua_pushcclosure(L, lua_gate, 1);
    }

    internal void AddClass(LuaClassInfo info)
    {
        if (info.Type is null) return;
        _classes[info.Type] = info;
        _pushClasses.Clear();
    }

    internal LuaClassInfo? FindClass(Type type) => _classes.GetValueOrDefault(type);

    /// <summary>The class whose metatable an object of <paramref name="type"/> gets: its own or its nearest base's.</summary>
    internal LuaClassInfo ClassForPush(Type type)
    {
        if (_pushClasses.TryGetValue(type, out var info)) return info;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out info)) break;
        }
        info ??= ObjectClass;
        _pushClasses[type] = info;
        return info;
    }

    private void OpenRuntime()
    {
        lua_getfield_traceback();
        if (LoadBuffer(_L, System.Text.Encoding.UTF8.GetBytes(LuaRuntimeScript.Source), "=runtime") != 0)
            throw new LuaScriptException(LuaNative.ToString(_L, -1) ?? "runtime did not load");
        PushCallback(_L, ReadChunk, "readchunk");
        PCall(1, 1, 1);
        lua_pushvalue(_L, -1);
        RuntimeRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        HandlerRef = FieldRef("handler");
        GetPathRef = FieldRef("getpath");
        SetPathRef = FieldRef("setpath");
        GetRef = FieldRef("get");
        SetRef = FieldRef("set");
        BeatRef = FieldRef("beat");
        ClassRef = FieldRef("class");
        ConstRef = FieldRef("const");
        UdCacheRef = FieldRef("udcache");
        lua_settop(_L, 0);

        PushCallback(_L, LuaObjectMethods.Collect, "__gc", LuaResults.None, raises: false);
        GcRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        PushCallback(_L, LuaObjectMethods.Equals, "__eq", results: LuaResults.One);
        EqRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        PushCallback(_L, LuaObjectMethods.ToText, "__tostring", results: LuaResults.One);
        ToStringRef = luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    // Bootstrap handler for loading the runtime itself: debug.traceback.
    private void lua_getfield_traceback()
    {
        GetField(_L, LUA_GLOBALSINDEX, "debug");
        GetField(_L, -1, "traceback");
        lua_remove(_L, -2);
    }

    private int FieldRef(string name)
    {
        RawGetField(_L, -1, name);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    private void OpenCModules()
    {
        var top = lua_gettop(_L);
        GetField(_L, LUA_GLOBALSINDEX, "package");
        PushString(_L, Path.Combine(CModulePath, "?.so"));
        RawSetField(_L, -2, "cpath");
        lua_settop(_L, top);
        foreach (var module in new[] { "cjson", "lpeg" })
        {
            if (!File.Exists(Path.Combine(CModulePath, module + ".so")))
            {
                Log.Warning("Lua module " + module + " not found in " + CModulePath);
                continue;
            }
            DoString("require('" + module + "')", "open " + module);
        }
    }

    // readchunk(name): the loaded chunk of a script file, or nil and a message.
    private static int ReadChunk(LuaCall call)
    {
        var L = call.L;
        var name = call.CheckString(1) ?? "";
        var bytes = call.Vm.Loader.ReadFile(name);
        if (bytes is null)
        {
            lua_pushnil(L);
            PushString(L, "no file '" + name + "' in the script loader");
            return 2;
        }
        if (LoadBuffer(L, bytes, "@" + name) != 0)
        {
            lua_pushnil(L);
            lua_insert(L, -2);
            return 2;
        }
        return 1;
    }
}

internal static unsafe class LuaPanic
{
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static int OnPanic(nint L)
    {
        var message = LuaNative.ToString(L, -1) ?? "(no message)";
        Log.Error("unprotected Lua error: " + message);
        Environment.FailFast("unprotected Lua error: " + message);
        return 0;
    }
}
