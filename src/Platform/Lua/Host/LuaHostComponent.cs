// The script client component: creating it builds and starts a whole Lua state, synchronously inside
// AddComponent (OnCreate); destroying it calls the scripts' "OnApplicationQuit" (when defined) and
// disposes the state.
//
// Start order: the hooks are checked ("Please generate CustomLuaBinder files first!" when one is
// unset); the client becomes Current; InitLoader(); a new state of StateOptions() (libraries, base types
// through the base binder); the class binder; the delegate factories cleared and registered; the loader's
// LoadLuaFiles(); the beat component added to the same object; the loader's OnInitFinish(state);
// "Main.lua" run, its global "OnLevelWasLoaded" kept for scene loads, its global "Main" called; the
// scene-loaded subscription.
//
// A failure anywhere in the start is not swallowed: it is kept in BootError (the component reports it
// to whoever created it, who destroys the object) and the state built so far is disposed.
using Platform.Diagnostics;
using Platform.Scene;

namespace Platform.Lua;

public abstract class LuaHostComponent : Component
{
    private LuaFunctionRef? _levelLoaded;
    private SceneGraph? _scene;

    /// <summary>The client that started last and is not destroyed.</summary>
    private static readonly Hosting.HostLocal<Slot> PerHost = new();

    /// <summary>The running host's script client (the last one booted there), or null.</summary>
    public static LuaHostComponent? Current => PerHost.OfCurrent()?.Client;

    private sealed class Slot
    {
        public LuaHostComponent? Client;
    }

    public LuaVm? State { get; private set; }

    public LuaBeatComponent? Beats { get; private set; }

    public LuaScriptLoader? Loader { get; private set; }

    /// <summary>Why the start failed (null when it succeeded or has not run).</summary>
    public Exception? BootError { get; private set; }

    /// <summary>The loader the state reads scripts with.</summary>
    protected virtual LuaScriptLoader InitLoader() => new();

    /// <summary>The settings of the state the client builds (the folder of the Lua C modules); the base
    /// binder always comes from <see cref="LuaBindingHooks.BindBase"/>.</summary>
    protected virtual LuaVmOptions StateOptions() => new();

    protected override void OnCreate()
    {
        try
        {
            Boot();
        }
        catch (Exception e)
        {
            BootError = e;
            ShutDown(callQuit: false);
        }
    }

    private void Boot()
    {
        var bindBase = LuaBindingHooks.BindBase;
        var bind = LuaBindingHooks.Bind;
        var registerDelegates = LuaBindingHooks.RegisterDelegates;
        if (bindBase is null || bind is null || registerDelegates is null) throw new LuaScriptException(LuaBindingHooks.MissingBinderText);
        PerHost.Of(Owner.Scene.Host).Client = this;
        Loader = InitLoader();
        State = new LuaVm(StateOptions() with { BindBase = bindBase }) { Loader = Loader };
        State.Bind(bind);
        State.ClearDelegates();
        registerDelegates(State);
        LuaFrameTasks.Open(State);
        Loader.LoadLuaFiles();
        Beats = Owner.AddComponent<LuaBeatComponent>();
        Beats.State = State;
        Loader.OnInitFinish(State);
        State.DoFile("Main.lua");
        _levelLoaded = State["OnLevelWasLoaded"] as LuaFunctionRef;
        using (var main = State["Main"] as LuaFunctionRef ?? throw new LuaScriptException("Lua function Main not exists"))
            main.Call();
        _scene = Owner.Scene;
        _scene.Loaded += OnSceneLoaded;
    }

    private void OnSceneLoaded()
    {
        if (State is { IsDisposed: false }) _levelLoaded?.Call();
    }

    protected override void OnDestroyed() => ShutDown(callQuit: true);

    private void ShutDown(bool callQuit)
    {
        if (_scene is not null) _scene.Loaded -= OnSceneLoaded;
        _scene = null;
        var state = State;
        if (state is not null && !state.IsDisposed)
        {
            if (callQuit)
            {
                try
                {
                    using var quit = state["OnApplicationQuit"] as LuaFunctionRef;
                    quit?.Call();
                }
                catch (LuaScriptException e)
                {
                    Log.Error("OnApplicationQuit: " + e.FullText);
                }
            }
            _levelLoaded?.Dispose();
            state.Dispose();
        }
        _levelLoaded = null;
        if (Beats is not null) Beats.State = null;
        Loader?.Dispose();
        var slot = PerHost.Of(Owner.Scene.Host);
        if (ReferenceEquals(slot.Client, this)) slot.Client = null;
    }
}
