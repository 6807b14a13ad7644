using Platform.Diagnostics;
using Platform.Scene;
using Platform.Timing;
using Tebrin.Core;

namespace Pelmora.Game;

/// <summary>The start-up component on the scene object "Launch": brings the system up in its fixed order.
/// On creation: the static instance, the persistent object, the registry's Init. On its first frame: the
/// game's logic looper handed to the registry, then the target frame rate of 60.</summary>
public class Launcher : Component
{
    private bool _initFinish;

    public static Launcher? Instance { get; private set; }

    private float _lastFpsTime;
    private float _startTime;

    /// <summary>True once the game start has run.</summary>
    public bool InitFinish => _initFinish;

    protected override void OnCreate()
    {
        _initFinish = false;
        Instance = this;
        Owner.KeepAcrossLoads();
        GameManager.Instance.Init();
    }

    protected override void OnFirstFrame() => FirstFrameStep();

    /// <summary>Run once by the engine and again at the end of each soft restart.</summary>
    private void FirstFrameStep()
    {
        try
        {
            InitSDKs();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        GameClock.Main.TargetFrameRate = 60;
    }

    private void InitSDKs()
    {
        _startTime = GameClock.Main.RealtimeSinceStartup;
        _lastFpsTime = _startTime;
        // One looper for the whole process: a soft restart keeps the running one, so the step time, the
        // frame count and every hook on it stay as they are.
        if (GameManager.Instance.Looper is null)
        {
            GameManager.Instance.SetLooper(new GameLogicLooper());
        }
    }
}
