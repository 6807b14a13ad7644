/*
 * Plays complete levels with a simulated pointer and the props, from the start to the saved
 * result. DragOnto presses, moves and releases over several steps so that input and physics can
 * respond in between. One level is lost on time, revived with props and then won; the other is
 * simply lost. Saving is left real here, and the tests load the record back to check it.
 */
using Pelmora.Game;
using Pelmora.Game.LevelData;
using Pelmora.Game.System;
using Platform.Diagnostics;
using Platform.Ecs;
using Xunit;
using static Pelmora.Tests.game.LevelFixture;

namespace Pelmora.Tests.game.play;

/// <summary>Whole levels played with the scripted pointer through the input manager, as a player would.</summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly LevelFixture _fx = new();

    /// <summary>
    /// The drag height is a static setting, so each test sets the value it relies on.
    /// </summary>
    public PlayThroughTests() => Game.Game.DragHeight = 4f;

    public void Dispose()
    {
        _fx.Dispose();
    }

    private FakeScripts.Table Data => _fx.Scripts!["GameRunTimeDataManager.GameData"];

    /// <summary>Picks <paramref name="from"/>, carries it next to <paramref name="to"/> and lets go.</summary>
    private void DragOnto(EntityId from, EntityId to)
    {
        var p = PositionOf(from);
        _fx.Press(p.X, p.Z);
        // Confirms the press hit the intended element, since elements lying close together could
        // be confused.
        Assert.Equal(from, _fx.Running.GetSystem<DragElementSystem>()!.PressedEntity);
        _fx.Steps(5);
        // The target is read only after the five steps, because it may have been pushed meanwhile.
        // The 0.3 offset puts the carried element beside it, not exactly on top.
        var q = PositionOf(to);
        _fx.PointAt(q.X + 0.3f, q.Z);
        _fx.Steps(3);
        _fx.Release();
    }

    [Fact]
    public void A_level_is_won_with_merges_by_hand_combo_stars_and_every_prop()
    {
        var level = Level(6, limitTime: 4);
        level.Elements = [1, 1, 2, 2, 3, 3, 1, 1, 0];
        using var capture = new LogCapture();
        GameDataTransferSystem.StartGame(level, null);
        _fx.Steps(25);

        DragOnto(OfKind(1)[0], OfKind(1)[1]);
        Assert.Equal(4, Elements().Length);
        DragOnto(OfKind(2)[0], OfKind(2)[1]);
        Assert.Equal(3, Stars);
        Assert.True(GameDataTransferSystem.UseProp(PropEnum.Hint, 0, 0));
        // The hint merges the last starting pair as the third step of the combo: 1 + 2 + 3 = 6
        // stars.
        Assert.Equal(6, Stars);
        Assert.Equal(3, Game.Game.DoubleHit);
        _fx.Steps(1);
        Assert.Equal(6, Data.Get("starCount"));
        Assert.Equal(3, Data.Get("doubleHitTimes"));

        _fx.StepUntil(() => Phase == GameStateEnum.WaitForSettlementLose, 200);
        _fx.Steps(2);
        Assert.False(_fx.Running.UpdatesEnabled);
        Assert.Contains("lose the game!", capture.Lines);

        // Props still work after the loss, and the added time brings the stopped level back. 15 at
        // once and 10 after half a second make 25, less at most the second that the 30 steps take.
        Assert.True(GameDataTransferSystem.UseProp(PropEnum.AddTime, 15, 0));
        Assert.True(GameDataTransferSystem.UseProp(PropEnum.Timer, 10, 0.5f));
        _fx.Steps(30);
        Assert.InRange(LeftTime, 23.5f, 25f);
        Assert.True(GameDataTransferSystem.UseProp(PropEnum.Snow, 1, 0));
        var frozen = LeftTime;
        // Twenty steps stay within the one second freeze, so the clock must not move at all.
        _fx.Steps(20);
        Assert.Equal(frozen, LeftTime);
        // The magnet needs a pair, so the queued 1s must have landed first.
        _fx.StepUntil(() => OfKind(1).Length == 2 && OfKind(301).Length == 1, 100);
        Assert.True(GameDataTransferSystem.UseProp(PropEnum.Magnet, 1, 0.2f));

        _fx.StepUntil(() => Phase == GameStateEnum.WaitForSettlementWin, 60);
        _fx.Steps(2);
        Assert.False(_fx.Running.UpdatesEnabled);
        Assert.Contains("win the game!", capture.Lines);
        // The lone 301 has no partner and does not stand in the way of winning.
        Assert.Equal([301], Kinds());
        Assert.True(Stars > 6);
        // Snow stands at 2 at this point, so one is taken off to compare it with the others.
        // AddTime is 15 + 10, and only the delayed bonus counts as a Clock.
        Assert.Equal((1, 1, 1, 1, 25f), (Game.Game.LeveData!.Hint, Game.Game.LeveData.Clock, Game.Game.LeveData.Magnet, Game.Game.LeveData.Snow - 1, Game.Game.LeveData.AddTime));

        GameDataTransferSystem.EndGame();
        var save = LocalData.LoadGame(Game.Game.WorldName)!;
        Assert.Equal(GameStateEnum.Completed, save.GameData.GameState);
        Assert.Empty(save.Elements);
    }

    [Fact]
    public void A_level_whose_clock_runs_out_is_lost_and_saved_as_lost()
    {
        using var capture = new LogCapture();
        GameDataTransferSystem.StartGame(Level(6, limitTime: 2), null);
        var steps = _fx.StepUntil(() => Phase == GameStateEnum.WaitForSettlementLose, 200);
        _fx.Steps(2);

        // Two seconds are 60 steps, with a little room for the start and the state change.
        Assert.InRange(steps, 58, 66);
        Assert.False(_fx.Running.UpdatesEnabled);
        Assert.Contains("lose the game!", capture.Lines);
        Assert.Equal(0, Data.Get("leftTime"));
        // The record exists although EndGame was not called, so the loss itself saves the level,
        // with its six elements still on the field.
        var save = LocalData.LoadGame(Game.Game.WorldName)!;
        Assert.Equal(GameStateEnum.WaitForSettlementLose, save.GameData.GameState);
        Assert.Equal(6, save.Elements.Length);
    }
}
