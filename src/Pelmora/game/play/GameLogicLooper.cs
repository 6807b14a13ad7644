using Platform.Hosting;

namespace Pelmora.Game;

/// <summary>The game's 30 Hz logic looper. All of the game's per-step work hangs on the two queues.</summary>
public class GameLogicLooper : Tebrin.Core.GameLogicLooper
{
    /// <summary>0.033333 as a 32-bit float (bits 0x3d08882f), slightly shorter than 1/30 s.</summary>
    public static readonly float DELTA_TIME = 0.033333f;

    public static GameLogicLooper? Instance { get; private set; }

    private readonly float _deltaTime;

    public GameLogicLooper()
    {
        _deltaTime = DELTA_TIME;
        if (Host.Current is { } host) host.Clock.FixedDeltaTime = DELTA_TIME;
        Instance = this;
    }

    public override float DeltaTime => _deltaTime;

    public override void LogicUpdate()
    {
    }

    internal static void ResetStatics() => Instance = null;
}
