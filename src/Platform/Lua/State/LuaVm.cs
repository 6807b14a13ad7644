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
//   struct and pb (our own) and the system's cjson and lpeg (from LuaVmOptions.CModulePath, Debian's
//   folder by default) are available to require.
// - What the state's parts share (native state, handle table, classes, delegate factories, the runtime's
//   helpers, bound functions) lives in its LuaStateCore; this type is the facade scripts are run through.
// - Dispose closes the state (finalizers of Lua objects run then) and frees every bound function
//   and object handle; afterwards every call on the state or on one of its handles is a logged no-op.
using System.Runtime.InteropServices;
using Platform.Diagnostics;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe class LuaVm : IDisposable
{
    private static int _liveStates;

    private readonly LuaStateCore _core;
    private readonly string _cModulePath;

    public LuaVm() : this(new LuaVmOptions()) { }

    /// <param name="bindBase">Registers the base types, right after the libraries are open.</param>
    public LuaVm(Action<LuaRegistrar>? bindBase) : this(new LuaVmOptions { BindBase = bindBase }) { }

    public LuaVm(LuaVmOptions options)
    {
        EnsureLoaded();
        _cModulePath = options.CModulePath;
        var L = luaL_newstate();
        if (L == 0) throw new OutOfMemoryException("cannot create a Lua state");
        _core = new LuaStateCore(this, L);
        Interlocked.Increment(ref _liveStates);
        try
        {
            lua_atpanic(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaPanic.OnPanic);
            luaL_openlibs(L);
            _core.Runtime = LuaRuntime.Open(_core, ReadChunk);
            var registrar = new LuaRegistrar(_core, L);
            LuaBuiltinTypes.Register(registrar);
            LuaStructModule.Register(registrar);
            LuaPbModule.Register(registrar);
            DoString("package.loaded.struct = struct; package.loaded.pb = pb", "open struct and pb");
            OpenCModules();
            options.BindBase?.Invoke(registrar);
            registrar.Finish();
            // Outside Lua calls the stack holds the message handler at index 1, for every protected call.
            lua_settop(L, 0);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.Handler);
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
    public static int LiveBoundFunctions => LuaStateCore.LiveSlots;

    public bool IsDisposed => _core.IsClosed;

    /// <summary>C# objects currently referenced from this state's userdata.</summary>
    public int LiveObjectCount => _core.Objects.Count;

    /// <summary>Function and table handles of this state not yet released.</summary>
    public int LiveHandleCount => _core.LiveRefs;

    /// <summary>Handles dropped without Dispose and waiting for <see cref="ReleaseQueued"/>.</summary>
    public int QueuedReleaseCount => _core.QueuedReleases;

    /// <summary>The reader of script files for dofile, loadfile and require.</summary>
    public LuaScriptLoader Loader { get; set; } = new();

    /// <summary>The native lua_State, for code that calls the C API itself (<see cref="LuaNative"/>) on the
    /// state's thread: a benchmark's raw baseline, a C module's set-up. 0 once disposed.</summary>
    public nint NativeState => _core.L;

    /// <summary>Runs a registration (modules, classes, functions) against the global table.</summary>
    public void Bind(Action<LuaRegistrar> bind)
    {
        if (!_core.CheckAlive("Bind")) return;
        var L = _core.L;
        var top = lua_gettop(L);
        try
        {
            var registrar = new LuaRegistrar(_core, L);
            bind(registrar);
            registrar.Finish();
            _core.CheckPendingBases();
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The tables the registrations built, with their names, in registration order.</summary>
    public IReadOnlyList<LuaBoundTable> Surface => _core.Surface;

    /// <summary>The preload entries registered (their dotted names), in order.</summary>
    public IReadOnlyList<string> Preloads => _core.Preloads;

    /// <summary>Registers how a Lua function becomes a delegate of type <typeparamref name="T"/>.</summary>
    public void RegisterDelegate<T>(Func<LuaFunctionRef, T> factory) where T : Delegate =>
        _core.RegisterDelegate(typeof(T), f => factory(f));

    public void ClearDelegates() => _core.ClearDelegates();

    /// <summary>Runs a chunk of source; returns its results.</summary>
    public object?[] DoString(string source, string chunkName = "chunk")
    {
        if (!_core.CheckAlive("DoString")) return [];
        return Run(System.Text.Encoding.UTF8.GetBytes(source), chunkName);
    }

    /// <summary>Runs a script file found by <see cref="Loader"/>; returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        if (!_core.CheckAlive("DoFile")) return [];
        var bytes = Loader.ReadFile(fileName) ?? throw new LuaScriptException("cannot open " + fileName);
        return Run(bytes, fileName);
    }

    private object?[] Run(byte[] chunk, string chunkName)
    {
        var L = _core.L;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.Handler);
            if (LoadBuffer(L, chunk, "@" + chunkName) != 0)
                throw new LuaScriptException(LuaNative.ToString(L, -1) ?? "cannot load " + chunkName);
            _core.PCall(L, top + 1, 0, LUA_MULTRET);
            var n = lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(_core, L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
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
        if (!_core.CheckAlive(caller)) return null;
        var value = GetPath(path);
        if (value is T found) return found;
        (value as IDisposable)?.Dispose();
        reportMiss();
        return null;
    }

    /// <summary>Reads or writes the value at a dotted path (writing creates missing tables on the way).</summary>
    public object? this[string path]
    {
        get => _core.CheckAlive("get") ? GetPath(path) : null;
        set
        {
            if (!_core.CheckAlive("set")) return;
            var L = _core.L;
            var top = lua_gettop(L);
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.Handler);
                lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.SetPath);
                PushString(L, path);
                LuaMarshal.PushObject(_core, L, value);
                _core.PCall(L, top + 1, 2, 0);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    private object? GetPath(string path)
    {
        var L = _core.L;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.Handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.GetPath);
            PushString(L, path);
            _core.PCall(L, top + 1, 1, 1);
            return LuaMarshal.ToObject(_core, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Fires the global beat <paramref name="name"/> ("UpdateBeat" ...) with two numbers.</summary>
    public void Beat(string name, float a, float b)
    {
        if (!_core.CheckAlive(name)) return;
        var L = _core.L;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.Handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.Beat);
            PushString(L, name);
            lua_pushnumber(L, a);
            lua_pushnumber(L, b);
            _core.PCall(L, top + 1, 3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Fires the global beat <paramref name="name"/> with no arguments.</summary>
    public void Beat(string name)
    {
        if (!_core.CheckAlive(name)) return;
        var L = _core.L;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.Handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _core.Runtime.Beat);
            PushString(L, name);
            _core.PCall(L, top + 1, 1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Releases up to <paramref name="max"/> handles queued by finalizers; returns how many.</summary>
    public int ReleaseQueued(int max = 64) => _core.ReleaseQueued(max);

    /// <summary>A full garbage collection of the Lua side (finalizers of unreferenced objects run).</summary>
    public void CollectGarbage()
    {
        if (!_core.CheckAlive("CollectGarbage")) return;
        lua_gc(_core.L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Kilobytes in use by the Lua side.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : lua_gc(_core.L, LUA_GCCOUNT, 0);

    /// <summary>Closes the state. Refused (InvalidOperationException) from inside one of its own Lua calls.</summary>
    public void Dispose()
    {
        if (_core is null || _core.IsClosed) return;
        if (_core.NativeDepth > 0) throw new InvalidOperationException("a Lua state cannot be disposed from inside one of its calls");
        _core.Close();
        Interlocked.Decrement(ref _liveStates);
    }

    // package.cpath is the C-module folder alone; the system's modules the scripts use are loaded at once.
    private void OpenCModules()
    {
        var L = _core.L;
        var top = lua_gettop(L);
        GetField(L, LUA_GLOBALSINDEX, "package");
        PushString(L, Path.Combine(_cModulePath, "?.so"));
        RawSetField(L, -2, "cpath");
        lua_settop(L, top);
        foreach (var module in new[] { "cjson", "lpeg" })
        {
            if (!File.Exists(Path.Combine(_cModulePath, module + ".so")))
            {
                Log.Warning("Lua module " + module + " not found in " + _cModulePath);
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
