using Platform.Ecs;
using Tebrin.Ecs.Fsm;

namespace Pelmora.Game.System;

/// <summary>The scripts' entry to the running game, and the per-step copy of its values into the scripts'
/// data table (the copy comes with the script face).</summary>
public class GameDataTransferSystem : EcsSystem
{
    internal static bool _startGame;
    internal static int _level;
    internal static Fsm? _fsm;
    internal static EcsWorld? _world;

    public static void StartGame(GameLevel level, LevelData.LocalData? localData)
    {
        _level = level.Level;
        Game.StartGame(level, localData);
        _startGame = true;
    }

    public static void EndGame() => Game.EndGame();

    public static void RestartGame() => Game.ReStartGame();

    /// <summary>Forgets the ended level: no copy runs until the next start.</summary>
    internal static void Reset()
    {
        _startGame = false;
        _fsm = null;
        _world = null;
    }

    protected override void OnTick()
    {
    }
}
