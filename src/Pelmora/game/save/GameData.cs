/*
 * Filled by LocalData.SaveGame and read back by RecoverTheWorld; members are saved in declaration
 * order, so reordering them misreads existing saves.
 */
using System.Globalization;

namespace Pelmora.Game.LevelData;

/// <summary>The saved values of the level's machine.</summary>
public class GameData
{
    public int Level { get; set; }

    public GameStateEnum GameState { get; set; }

    public int StarCount { get; set; }

    public int BaseAddStar { get; set; }

    public float LeftTime { get; set; }

    public float FakeTimeScale { get; set; }

    /// <summary>
    /// Restoring counts pending spawns from this slot: at 12 with 3 pending, the helper moves to
    /// 15.
    /// </summary>
    public int CurrentIndex { get; set; }

    public static GameData New() => new();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{{Level:{0} GameState:{1} StarCount:{2} BaseAddStar:{3} LeftTime:{4} CurrentIndex:{5}}}",
        Level, GameState, StarCount, BaseAddStar, LeftTime, CurrentIndex);
}
