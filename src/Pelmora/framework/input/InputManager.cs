using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Tebrin.Core;

namespace Tebrin.Game.Common;

/// <summary>Bridges the per-frame input to the fixed logic steps: the component on "InputData" samples
/// every frame and accumulates edges, and its Reset runs once after every logic step (the end of the
/// looper's after-update queue), so each step sees every press and release since the previous one.</summary>
public class InputManager : IManager
{
    public static int MaxTouchFinger = 5;

    public static bool EnableTouch = false;

    public static bool EnableMouse = true;

    private InputData? _inputData;

    private GameLogicLooper? _looper;

    private static readonly UpdateDelegate NoOp = static () => { };

    public InputData? Data => _inputData;

    public void Init()
    {
        if (Host.Current is { } host) InputHub.EnsureAttached(host);
        var obj = new SceneObject("InputData");
        _inputData = obj.AddComponent<InputData>();
        obj.KeepAcrossLoads();
    }

    /// <summary>Hangs the per-step reset on <paramref name="logicLooper"/>'s after-update queue. Called again
    /// (a new looper, or the same one), it moves the hook, so the reset never runs twice or on a stale looper.</summary>
    public void SetLooper(GameLogicLooper logicLooper)
    {
        ArgumentNullException.ThrowIfNull(logicLooper);
        if (_inputData is null) return;
        UpdateDelegate reset = _inputData.Reset;
        if (_looper is not null) _looper.AfterUpdateQueue = (_looper.AfterUpdateQueue - reset) ?? NoOp;
        logicLooper.AfterUpdateQueue = ((logicLooper.AfterUpdateQueue - reset) ?? NoOp) + reset;
        _looper = logicLooper;
    }

    public MouseData? GetMouseData(int index) => _inputData?.GetMouseData(index);

    public void Update(uint currentFrameCount)
    {
    }

    public void OnPause()
    {
    }

    public void OnResume()
    {
    }

    public void OnDestroy()
    {
    }
}
