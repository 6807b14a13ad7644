/*
 * Checks that GameDataTransferSystem starts, steers and ends a level through its static calls, and
 * that the level's values reach the script table read through Data. Tests that need a level call
 * Start first, which also steps the world so that play is under way. They then change the world
 * directly, by a merge or by overwriting GameTime, step the fixture and compare the table, the
 * phase and the clock. The fixture owns the world and is disposed after each test.
 */
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.State;
using Pelmora.Game.System;
using Tebrin.Game.Common;
using Xunit;
using static Pelmora.Tests.game.LevelFixture;

namespace Pelmora.Tests.game.systems;

/// <summary>The copy into "GameRunTimeDataManager.GameData" and the scripts' entry points.</summary>
public sealed class GameDataTransferSystemTests : IDisposable
{
    private readonly LevelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Looks the table up again on each use, and needs the fixture's Scripts to be set.
    /// </summary>
    private FakeScripts.Table Data => _fx.Scripts!["GameRunTimeDataManager.GameData"];

    private void Start()
    {
        GameDataTransferSystem.StartGame(Level(6, limitTime: 30), null);
        _fx.Steps(3);
    }

    [Fact]
    public void Every_update_copies_the_phase_clock_stars_index_and_combo()
    {
        Start();
        var pair = OfKind(1);
        _fx.Running.Merge(pair[0], pair[1], Vector2.Zero, PropEnum.None);
        // 12.9 is chosen for its fraction: after one step the scripts must see the whole number
        // 12, not 13.
        Machine.SetTag(new GameTime { LeftTime = 12.9f });
        _fx.Steps(1);

        Assert.Equal(GameStateEnum.Running, Data.Get("gameState"));
        Assert.Equal(12, Data.Get("leftTime"));
        Assert.InRange((float)Data.Get("doubleHitLeftTime")!, 7.8f, 8f);
        Assert.Equal(1, Data.Get("starCount"));
        Assert.Equal(6, Data.Get("createIndex"));
        Assert.Equal(8f, Data.Get("doubleHitTimeLimit"));
        Assert.Equal(1, Data.Get("doubleHitTimes"));
        // One merge takes the level from six elements to five, with two pairs left to make.
        Assert.Equal(5, Data.Get("leftElementsNumber"));
        Assert.Equal(2, Data.Get("leftPairsNumber"));

        // A clock below zero is shown to the scripts as 0, and the same single step moves the
        // phase to the loss.
        Machine.SetTag(new GameTime { LeftTime = -0.5f });
        _fx.Steps(1);
        Assert.Equal(0, Data.Get("leftTime"));
        Assert.Equal(GameStateEnum.WaitForSettlementLose, Data.Get("gameState"));
    }

    [Fact]
    public void The_continue_works_only_after_a_loss_restarts_the_clock_from_its_time_and_tells_the_scripts_at_once()
    {
        Start();
        var clock = LeftTime;
        // While the level runs the continue is refused with false, and the clock keeps its value.
        Assert.False(GameDataTransferSystem.UseProp(PropEnum.AddTime, 15, 0));
        Assert.Equal(clock, LeftTime);

        Machine.SetTag(new GameTime { LeftTime = -0.1f });
        _fx.Steps(3);
        Assert.Equal(GameStateEnum.WaitForSettlementLose, GameDataTransferSystem.GetGameState().Value);
        Assert.False(_fx.Running.UpdatesEnabled);

        Assert.Equal(GameStateEnum.WaitForSettlementLose, Data.Get("gameState"));
        Assert.True(GameDataTransferSystem.UseProp(PropEnum.AddTime, 15, 0));
        Assert.Equal(GameStateEnum.Running, Phase);
        Assert.Equal(15f, LeftTime);
        // No step runs between UseProp and this read, so the call itself must have refreshed the
        // table.
        Assert.Equal(GameStateEnum.Running, Data.Get("gameState"));
        Assert.Equal(15, Data.Get("leftTime"));
        Assert.True(_fx.Running.UpdatesEnabled);
        _fx.Steps(30);
        Assert.Equal(GameStateEnum.Running, Phase);
        // Thirty steps take about one second, so 15 falls to about 14; the range leaves room for a
        // few frames.
        Assert.InRange(LeftTime, 13.9f, 14.2f);
    }

    [Theory]
    [InlineData(PropEnum.None)]
    [InlineData((PropEnum)9)]
    public void Unknown_props_do_nothing(PropEnum prop)
    {
        Start();
        Assert.False(GameDataTransferSystem.UseProp(prop, 1, 1));
    }

    [Fact]
    public void Without_a_level_the_entry_points_do_nothing()
    {
        // No level exists yet: the queries give default or false, and the calls below must return
        // without throwing.
        Assert.Equal(default, GameDataTransferSystem.GetGameState());
        Assert.False(GameDataTransferSystem.UseProp(PropEnum.Hint, 0, 0));
        GameDataTransferSystem.Pause(true);
        GameDataTransferSystem.SetTutorial();
        GameDataTransferSystem.GetTutorialPair();

        Start();
        Assert.Equal(1, GameDataTransferSystem.GetGameState().Level);
        GameDataTransferSystem.EndGame();
        Assert.Equal(default, GameDataTransferSystem.GetGameState());
        Assert.False(GameDataTransferSystem.UseProp(PropEnum.Timer, 5, 0));
    }

    [Fact]
    public void A_manual_pause_stops_the_world_until_it_is_lifted()
    {
        Start();
        GameDataTransferSystem.Pause(true);
        var clock = LeftTime;
        _fx.Steps(20);
        Assert.Equal(clock, LeftTime);
        // A resume of the system must not lift a manual pause; that takes Pause(false).
        _fx.Running.OnResume();
        Assert.False(_fx.Running.UpdatesEnabled);

        GameDataTransferSystem.Pause(false);
        _fx.Steps(20);
        Assert.True(LeftTime < clock);
        // Twenty steps are roughly two thirds of a second, so a drop under one second shows that
        // the paused steps were not charged afterwards.
        Assert.True(LeftTime > clock - 1f);
    }

    [Fact]
    public void Switching_drag_off_stops_the_mouse_sampling()
    {
        GameDataTransferSystem.EnableDrag(false);
        Assert.False(InputManager.EnableMouse);
        // Also leaves the static mouse flag switched on.
        GameDataTransferSystem.EnableDrag(true);
        Assert.True(InputManager.EnableMouse);
    }

    [Fact]
    public void A_restart_plays_the_level_again_from_its_start()
    {
        Start();
        var pair = OfKind(1);
        _fx.Running.Merge(pair[0], pair[1], Vector2.Zero, PropEnum.None);
        _fx.Steps(3);
        // The merge before this left a changed board, so six elements and no stars can only come
        // from a rebuilt level.
        GameDataTransferSystem.RestartGame();
        _fx.Steps(3);

        Assert.Equal(6, Elements().Length);
        Assert.Equal(0, Stars);
        Assert.Equal(GameStateEnum.Running, GameDataTransferSystem.GetGameState().Value);
        Assert.Equal(6, Data.Get("leftElementsNumber"));
    }
}
