// The script host: the registered manager that owns the one Lua state (on the persistent object
// "LuaClient"), boots the scripts, offers dotted-path lookups, forwards pause and resume and runs
// the per-frame script beat (TempUpdate, driven by the launcher). Main thread only.
//
// A failed start (a script error while booting, or a missing "Main", "UIManager.Init" or
// "UIManager.SetDeltaTime") is logged with the Lua traceback, the half-built "LuaClient" is destroyed
// at once, and Init throws: the registry then does not register the manager and the caller knows.
using System.Runtime.ExceptionServices;
using Platform.Diagnostics;
using Platform.Lua;
using Platform.Scene;
using Platform.Timing;
using Tebrin.Core;

namespace Pelmora.Game;

public class LuaStateManager : IManager
{
    public const string ClientObjectName = "LuaClient";

    private LuaVm? _luaState;
    private CustomLuaClient? _luaClient;
    private LuaBeatComponent? _luaLooper;
    private SceneObject? _gameObject;

    public LuaVm? State => _luaState;

    public virtual void Init()
    {
        _gameObject = new SceneObject(ClientObjectName);
        _luaClient = _gameObject.AddComponent<CustomLuaClient>();
        if (_luaClient.BootError is { } bootError) Fail(bootError);
        _gameObject.KeepAcrossLoads();
        _luaState = _luaClient.State;
        _luaLooper = _luaClient.Beats;
        try
        {
            using (var init = Required("UIManager.Init")) init.Call();
            using (var setDeltaTime = Required("UIManager.SetDeltaTime")) setDeltaTime.Call(GameLogicLooper.DELTA_TIME);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private LuaFunctionRef Required(string path) =>
        GetGameLuaFunction(path) ?? throw new LuaScriptException("Lua function " + path + " not exists");

    private void Fail(Exception error)
    {
        Log.Error("LuaStateManager start failed: " + (error is LuaScriptException lua ? lua.FullText : error.ToString()));
        if (_gameObject is not null) SceneObject.DestroyImmediate(_gameObject);
        _gameObject = null;
        _luaClient = null;
        _luaLooper = null;
        _luaState = null;
        ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>The function at a dotted path ("GameLogic.Merge"), or null (and the info line "Lua function {0} not exists").</summary>
    public LuaFunctionRef? GetGameLuaFunction(string fullPath) => _luaState?.GetFunction(fullPath);

    /// <summary>The table at a dotted path, or null (and the warning "Lua table {0} not exists").</summary>
    public LuaTableRef? GetGameLuaTable(string fullPath) => _luaState?.GetTable(fullPath);

    /// <summary>table[field]; null for no table or an empty field name (the table is then not touched).</summary>
    public object? GetGameLuaTableValue(LuaTableRef? table, string? field)
    {
        if (table is null || string.IsNullOrEmpty(field)) return null;
        return table[field];
    }

    /// <summary>Calls "UIManager.DestroyAll" when the scripts define it.</summary>
    public void DestroyAll()
    {
        using var f = GetGameLuaFunction("UIManager.DestroyAll");
        f?.Call();
    }

    public virtual void OnPause() => CallPause(true);

    public virtual void OnResume() => CallPause(false);

    private void CallPause(bool paused)
    {
        if (_luaState is null || _luaState.IsDisposed) return;
        using var f = _luaState["OnApplicationPause"] as LuaFunctionRef;
        f?.Call(paused);
    }

    public virtual void Update(uint currentFrameCount)
    {
    }

    public virtual void OnDestroy()
    {
        if (_gameObject is not null) SceneObject.Destroy(_gameObject);
        _gameObject = null;
    }

    /// <summary>The per-frame script beat: "UpdateBeat" with the frame's scaled and unscaled delta time.</summary>
    public void TempUpdate()
    {
        if (_luaLooper is null) return;
        var clock = GameClock.Main;
        _luaLooper.LuaUpdate(clock.DeltaTime, clock.UnscaledDeltaTime);
    }
}
