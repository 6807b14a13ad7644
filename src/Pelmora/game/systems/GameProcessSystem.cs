using Pelmora.Game.State;
using Platform.Diagnostics;
using Tebrin.Core;
using Tebrin.Ecs.Fsm;

namespace Pelmora.Game.System;

/// <summary>Reacts to each change of the level's phase at the start of the logic step: starts the level,
/// starts the clock, or pauses and saves at the end.</summary>
public class GameProcessSystem : FsmSystemBase
{
    private Fsm? _fsm;

    public override void OnUpdate()
    {
        _fsm = Fsm.GetFsm(Game.FsmKey);
        if (_fsm is null || !CheckChanged<GameState>(_fsm)) return;
        var game = GameManager.Instance.GetManager<Game>();
        var value = _fsm.GetState<GameState>().Value;
        switch (value)
        {
            case GameStateEnum.None:
                game?.ReUse();
                break;
            case GameStateEnum.Running:
                game?.EnableSystem<GameTimeSystem>(true);
                break;
            case GameStateEnum.WaitForSettlementWin:
                game?.OnPause();
                Log.Info("win the game!");
                break;
            case GameStateEnum.WaitForSettlementLose:
                game?.OnPause();
                Log.Info("lose the game!");
                break;
            case GameStateEnum.Completed:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(value), value, null);
        }
    }
}
