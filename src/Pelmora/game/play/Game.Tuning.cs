using System.Numerics;
using Pelmora.Game.LevelData;

namespace Pelmora.Game;

// The running game's tuning values: class-wide, readable and writable by the scripts.
public partial class Game
{
    public const string WorldName = "Game_V3";
    public const string FsmKey = "Game_V3";
    public const string StarTimerKey = "Test";

    /// <summary>Rate of the level clock: it runs down by real time × this.</summary>
    public static float FakeTimeScale = 1f;

    public static GameType GameType = GameType.HasNewElement;

    /// <summary>Uniform scale factor of elements.</summary>
    public static float BaseSize = 1f;

    /// <summary>Scale of a dragged element relative to BaseSize.</summary>
    public static float DragSizeRatio = 1.25f;

    public static float MergeSizeRatio = 1.25f;

    /// <summary>Height towards which a dragged element is lifted.</summary>
    public static float DragHeight = 1.8f;

    /// <summary>Logic steps between a merge and the spawn of the next element.</summary>
    public static int CreateElementNeedFrame = 20;

    /// <summary>Spread of the initial elements' start velocity (x for x, y for z).</summary>
    public static Vector2 InitialVelocity = new(0.02f, 0.1f);

    /// <summary>The physics gravity's y, set when the level's world is created.</summary>
    public static float Gravity = -6f;

    public static bool EnableFrictionVelocities = true;
    public static bool EnableSolverStabilization = true;
    public static float InertiaScalingFactor = 1f;
    public static float VelocityClippingFactor = 1f;

    /// <summary>Element spawned for the last slot of the sequence in HasNewElement.</summary>
    public static int LastElementId = 301;

    /// <summary>The running level's record.</summary>
    public static GameLevel? LeveData;

    /// <summary>Combo window after the first merge of a combo, in seconds.</summary>
    public static float DoubleHintInitCountDown = 8f;

    /// <summary>Shortest combo window.</summary>
    public static float DoubleHintMinCountDown = 3f;

    /// <summary>Combo count from which the shortest window applies.</summary>
    public static int DoubleHintMaxTimes = 15;

    private static int _additionStar = 1;
    private static int _doubleHit = 1;
    private static int _baseAddStar = 1;

    /// <summary>The current combo window in seconds.</summary>
    public static float TempConfigHitDuration
    {
        get
        {
            var n = _doubleHit;
            if (n <= 1) return DoubleHintInitCountDown;
            if (n >= DoubleHintMaxTimes) return DoubleHintMinCountDown;
            return DoubleHintInitCountDown + (DoubleHintMinCountDown - DoubleHintInitCountDown) * (n - 1) / (DoubleHintMaxTimes - 1);
        }
    }

    /// <summary>The current combo count.</summary>
    public static int DoubleHit => _doubleHit;

    /// <summary>Stars added by the last merge.</summary>
    internal static int AdditionStar => _additionStar;

    /// <summary>Stars per combo step.</summary>
    internal static int BaseAddStar => _baseAddStar;

    /// <summary>The tuning values, the running level, the save writer and the shader switch as at start.</summary>
    internal static void ResetStatics()
    {
        FakeTimeScale = 1f;
        GameType = GameType.HasNewElement;
        BaseSize = 1f;
        DragSizeRatio = 1.25f;
        MergeSizeRatio = 1.25f;
        DragHeight = 1.8f;
        CreateElementNeedFrame = 20;
        InitialVelocity = new Vector2(0.02f, 0.1f);
        Gravity = -6f;
        EnableFrictionVelocities = true;
        EnableSolverStabilization = true;
        InertiaScalingFactor = 1f;
        VelocityClippingFactor = 1f;
        LastElementId = 301;
        LeveData = null;
        DoubleHintInitCountDown = 8f;
        DoubleHintMinCountDown = 3f;
        DoubleHintMaxTimes = 15;
        _additionStar = 1;
        _doubleHit = 1;
        _baseAddStar = 1;
        SaveWorld = LocalData.SaveGame;
        ShadowDepthKeywordOn = false;
    }
}
