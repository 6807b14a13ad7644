// The beat component of a script client. The game drives the main beat itself (LuaUpdate, once per
// frame: "UpdateBeat"(deltaTime, unscaledDeltaTime), then one step of handle release); the late and
// fixed beats ("LateUpdateBeat", "FixedUpdateBeat"(fixed step)) follow the component's own late-frame
// and fixed-step callbacks. A script error in a beat comes out as LuaScriptException.
using Platform.Scene;
using Platform.Timing;

namespace Platform.Lua;

public sealed class LuaBeatComponent : Component
{
    /// <summary>Handles released per main beat (handles dropped without Dispose wait in a queue).</summary>
    public const int ReleasePerBeat = 64;

    public LuaVm? State { get; internal set; }

    public void LuaUpdate(float deltaTime, float unscaledDeltaTime)
    {
        var state = State;
        if (state is null || state.IsDisposed) return;
        state.Beat("UpdateBeat", deltaTime, unscaledDeltaTime);
        state.ReleaseQueued(ReleasePerBeat);
    }

    protected override void OnLateFrame()
    {
        if (State is { IsDisposed: false } state) state.Beat("LateUpdateBeat");
    }

    protected override void OnFixedStep()
    {
        if (State is { IsDisposed: false } state) state.Beat("FixedUpdateBeat", GameClock.Main.FixedDeltaTime, 0);
    }
}
