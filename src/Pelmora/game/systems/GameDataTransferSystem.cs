using Pelmora.Game.State;
using Platform.Diagnostics;
using Platform.Ecs;
using Tebrin.Core;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;

namespace Pelmora.Game.System;

/// <summary>The scripts' entry to the running game, and, as a system of the level's world, the copy of
/// its live values into the scripts' table "GameRunTimeDataManager.GameData" in every world update
/// (after the game-over check and the spawns). The copy runs from a start until the level ends; the
/// machine is looked up again at the first update after each start. Main thread.</summary>
public class GameDataTransferSystem : EcsSystem
{
    internal static bool _startGame;
    internal static string _level = "1";
    internal static Fsm? _fsm;
    internal static EcsWorld? _world;

    private static readonly object[] BoxedStates = BoxStates();

    private EntityId _game;
    private IGameScriptTable? _gameDataTable;
#pragma warning disable CS0649, CS0169 // a script function slot the scripts never fill
    private object? _updateStar;
#pragma warning restore CS0649, CS0169

    protected override void OnCreate() => _gameDataTable = GameScripts.GetTable("GameRunTimeDataManager.GameData");

    /// <summary>Starts the level; false when it cannot start (Game.StartGame logged why).</summary>
    public static bool StartGame(GameLevel level, LevelData.LocalData? localData)
    {
        if (!Game.StartGame(level, localData)) return false;
        _startGame = true;
        _fsm = null;
        return true;
    }

    public static void EndGame()
    {
        Game.EndGame();
        _startGame = false;
    }

    public static void RestartGame()
    {
        Game.ReStartGame();
        _fsm = null;
        _startGame = true;
    }

    public static void Pause(bool pause) => Running?.Pause(pause);

    /// <summary>Uses a prop on the running level; false when it did nothing (or no level runs).</summary>
    public static bool UseProp(PropEnum propType, float effecTime, float animTime)
    {
        Log.Info("use prop " + propType);
        if (Running is not { } game || game.Machine is null)
        {
            Log.Warning("use prop " + propType + " without a running level");
            return false;
        }
        switch (propType)
        {
            case PropEnum.Hint:
                return game.Hint(animTime);
            case PropEnum.Timer:
                return game.AddTime(effecTime, animTime);
            case PropEnum.Magnet:
                return game.Magnet((int)effecTime, animTime);
            case PropEnum.Snow:
                return game.SnowTime(effecTime, animTime);
            case PropEnum.AddTime:
                var fsm = game.Machine;
                var state = fsm.GetState<GameState>();
                if (state.Value != GameStateEnum.WaitForSettlementLose) return false;
                fsm.SetState(new GameState { Level = state.Level, Value = GameStateEnum.Running });
                game.AddTime(effecTime, 0);
                game.OnResume();
                _startGame = true;
                // The scripts see the level running again at once, not only after the next logic step:
                // a screen that looks at the phase in between would take the old loss for a new one.
                game.GetSystem<GameDataTransferSystem>()?.CopyToScripts();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The running level's phase and number; all zeros when no level runs.</summary>
    public static GameState GetGameState() =>
        _startGame && _fsm is { } fsm && fsm.Store is not null && fsm.Store.Exists(fsm.GetEntity()) ? fsm.GetState<GameState>() : default;

    public static void SetTutorial() => Running?.GetSystem<DragElementSystem>()?.SetTutorial();

    public static void GetTutorialPair() => Running?.GetSystem<DragElementSystem>()?.GetToturialPair();

    /// <summary>Switches the sampling of the mouse on or off: no new drag starts while it is off.</summary>
    public static void EnableDrag(bool enable) => InputManager.EnableMouse = enable;

    /// <summary>Forgets the ended level: no copy runs until the next start.</summary>
    internal static void Reset()
    {
        _startGame = false;
        _level = "1";
        _fsm = null;
        _world = null;
    }

    protected override void OnTick() => CopyToScripts();

    private void CopyToScripts()
    {
        if (!_startGame) return;
        if (_fsm is null)
        {
            _fsm = Fsm.GetFsm(Game.FsmKey);
            if (_fsm is null) return;
            _game = _fsm.GetEntity();
            _world = Fsm.GetWorld(Game.WorldName);
        }
        var store = _fsm.Store;
        if (store is null || !store.Exists(_game)) return;
        var state = _fsm.GetState<GameState>();
        if (!store.TryGet<GameTime>(_game, out var time)) return;
        var leftTime = (int)MathF.Floor(Math.Max(time.LeftTime, 0));
        var timer = World.GetSystem<GameTimeSystem>()?.GetTimer(Game.StarTimerKey);
        var starLeftTime = timer is not null && timer.TimeLeft > 0 ? timer.TimeLeft : 0f;
        var starCount = store.TryGet<GameStar>(_game, out var star) ? star.StarCount : 0;
        var createIndex = _fsm.GetState<ElementCreator>().CurrentIndex;
        GameData2Lua(state, leftTime, starLeftTime, starCount, createIndex);
    }

    public void GameData2Lua(GameState gameState, int leftTime, float starLefttime, int starCount, int createIndex)
    {
        var table = _gameDataTable;
        if (table is null) return;
        table.Set("gameState", Boxed(gameState.Value));
        table.Set("leftTime", leftTime);
        table.Set("doubleHitLeftTime", starLefttime);
        table.Set("starCount", starCount);
        table.Set("createIndex", createIndex);
        table.Set("doubleHitTimeLimit", Game.TempConfigHitDuration);
        table.Set("doubleHitTimes", Game.DoubleHit);
    }

    private static Game? Running => GameManager.HasInstance ? GameManager.Instance.GetManager<Game>() : null;

    // The phases as boxed values made once: the copy of every step boxes no enumeration.
    private static object[] BoxStates()
    {
        var values = Enum.GetValues<GameStateEnum>();
        var boxed = new object[values.Length];
        for (var i = 0; i < values.Length; i++) boxed[i] = values[i];
        return boxed;
    }

    private static object Boxed(GameStateEnum value) =>
        (uint)value < (uint)BoxedStates.Length ? BoxedStates[(int)value] : value;
}
