using Pelmora.Game.State;
using Pelmora.Game.Tag;
using Platform.Ecs;
using Tebrin.Ecs.Fsm;

namespace Pelmora.Game.System;

/// <summary>Each step: won when at most one element is on the board and nothing waits to spawn, lost when
/// the clock has run out while more remains. Writes the result with the default index every step it holds.</summary>
public class CheckGameOverSystem : EcsSystem
{
    private Query _query = null!;
    private Query _queryGame = null!;
    private EntityId? _game;
    private int _lastNum;

    protected override void OnCreate()
    {
        _query = Store.Query().All<Element>();
        _queryGame = Store.Query().All<GameState>();
        _game = null;
    }

    protected override void OnTick()
    {
        var fsm = Fsm.GetFsm(Game.FsmKey);
        if (fsm is null) return;
        _game ??= fsm.GetEntity();
        var game = _game.Value;
        var n = _query.Count;
        _lastNum = n;
        var pending = Store.TryGetBuffer<ElementCreateOption>(game, out var buffer) && buffer.Length > 0;
        var open = n > 1 || pending;
        GameStateEnum result;
        if (open)
        {
            if (Store.Get<GameTime>(game).LeftTime > 0) return;
            result = GameStateEnum.WaitForSettlementLose;
        }
        else
        {
            result = GameStateEnum.WaitForSettlementWin;
        }
        var state = fsm.GetState<GameState>();
        fsm.SetState(new GameState { Level = state.Level, Value = result });
    }
}
