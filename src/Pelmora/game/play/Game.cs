// The manager of one running level: its world and machine "Game_V3", its physics world, the walled play
// area, the six world systems, the manual physics step, pause, save and end.
//
// Each logic step (Update, while enabled): the world's systems in the order Drag, GameTime,
// CheckGameOver, CreateElement, GameDataTransfer, ElementMoveToCenter, then one physics step of
// DELTA_TIME. Physics never advances otherwise. The phase system runs from the looper's pre-update
// queue, before the managers. Main thread only.
using System.Globalization;
using System.Numerics;
using Pelmora.Game.LevelData;
using Pelmora.Game.State;
using Pelmora.Game.System;
using Pelmora.Game.Tag;
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs;
using Tebrin.Ecs.Fsm;

namespace Pelmora.Game;

public partial class Game : IManager
{
    private Vector2 _mapMin;
    private Vector2 _mapMax;
    private readonly Quaternion _normalQuaternion;
    private Fsm? _fsm;
    private EcsWorld? _world;
    private bool _enableUpdate;
    public GameElementsDataHelper GameElementsDataHelper = null!;
    private bool _pauseManual;
    private PhysicsWorld? _physics;

    public Game()
    {
        _normalQuaternion = Rotations.FromEulerDegrees(-90, 0, 180);
    }

    /// <summary>The running level's physics world.</summary>
    public PhysicsWorld? Physics => _physics;

    internal Vector2 MapMin => _mapMin;

    internal Vector2 MapMax => _mapMax;

    internal bool UpdatesEnabled => _enableUpdate;

    /// <summary>Starts <paramref name="leveData"/>, continuing <paramref name="localData"/> when it is a save of
    /// that level in play; any other save, and a corrupt one, is not rebuilt (the level starts afresh).
    /// A level whose elements have no usable row in the element table (a table that could not be read)
    /// does not start at all: the error is logged and false returned, so it can be neither played nor won.</summary>
    public static bool StartGame(GameLevel leveData, LocalData? localData)
    {
        if (MissingElementRows(leveData) is { } missing)
        {
            Log.Error("level " + leveData.Level.ToString(CultureInfo.InvariantCulture) + " cannot start: " + missing);
            return false;
        }
        if (localData is not null && !localData.Continues(leveData.Level))
        {
            Log.Info("save not continued: " + localData.GameData?.ToString());
            localData = null;
        }
        if (localData is not null && LocalData.Corrupt(localData, WorldName) is not null) localData = null;
        SetShaderOn();
        LeveData = leveData;
        var game = GameManager.Instance.AddManager<Game>();
        Fsm.AddSystemBase<GameProcessSystem>();
        game.InitWorld(localData);
        game.StartLevel(leveData.Level);
        ResetTimer();
        return true;
    }

    /// <summary>Null when every element the level can spawn has a row with a template in the element
    /// table; else which ones have none. The first InitialNumber slots start on the board; in
    /// HasNewElement the later slots spawn too, the last one as LastElementId.</summary>
    internal static string? MissingElementRows(GameLevel level)
    {
        var sequence = level.Elements ?? [];
        if (sequence.Length == 0) return "its element sequence is empty";
        var table = CsvLoader<int>.GetAll<CsvElement>();
        var spawning = GameType == GameType.HasNewElement;
        var slots = spawning ? sequence.Length : Math.Clamp(level.InitialNumber, 0, sequence.Length);
        var missing = new SortedSet<int>();
        for (var i = 0; i < slots; i++)
        {
            var id = spawning && i == sequence.Length - 1 ? LastElementId : sequence[i];
            if (table is null || !table.TryGetValue(id, out var row) || string.IsNullOrEmpty(((CsvElement)row).Prefabs)) missing.Add(id);
        }
        if (missing.Count == 0) return null;
        if (table is null || table.Count == 0) return "the element table has no rows";
        return "the element table has no usable row for " + string.Join(", ", missing.Select(id => id.ToString(CultureInfo.InvariantCulture)));
    }

    public static void EndGame()
    {
        var fsm = Fsm.GetFsm(FsmKey);
        if (fsm is null) return;
        var state = fsm.GetState<GameState>();
        var value = state.Value == GameStateEnum.WaitForSettlementWin ? GameStateEnum.Completed : GameStateEnum.None;
        fsm.SetState(new GameState { Level = state.Level, Value = value });
        var world = Fsm.GetWorld(WorldName);
        ClearWalls(world);
        // Saved once the board is cleared: the file then holds the ended phase and no board to resume.
        ClearElements(world);
        Save();
        Fsm.RemoveSystem<GameProcessSystem>();
        GameManager.Instance.RemoveManager<Game>();
        GameDataTransferSystem.Reset();
    }

    public static void ReStartGame()
    {
        if (Fsm.GetFsm(FsmKey) is { } fsm) fsm.SetTag(new GameStar { StarCount = 0, BaseAddStar = 1 });
        var level = LeveData;
        EndGame();
        if (level is not null) StartGame(level, null);
    }

    /// <summary>Saves the running level; an error is logged, never thrown (this runs inside the pause fan-out).</summary>
    public static void Save()
    {
        var world = Fsm.GetWorld(WorldName);
        if (world is null) return;
        Log.Info("=================>Save Game Begin");
        try
        {
            SaveWorld(world);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Log.Info("=================>Save Game End");
    }

    /// <summary>Writes the save of a world (tests replace it).</summary>
    internal static Action<EcsWorld> SaveWorld { get; set; } = LocalData.SaveGame;

    public static void ResetTimer()
    {
        var world = Fsm.GetWorld(WorldName);
        world?.GetOrCreateSystem<GameTimeSystem>().ClearTimer();
    }

    public static void SetOptions(GameOptions gameOptions)
    {
        DragElementSystem.TryMergeOperation = gameOptions.MergeOperation;
        BaseSize = gameOptions.ElementSize;
        DragSizeRatio = gameOptions.DragElementSize;
        DragHeight = gameOptions.DragElementHeight;
    }

    /// <summary>The depth-shadow shader switch: our renderer samples shadow depth everywhere, so it is on.</summary>
    public static void SetShaderOn() => ShadowDepthKeywordOn = true;

    internal static bool ShadowDepthKeywordOn { get; private set; }

    public static void ClearWalls(EcsWorld? world)
    {
        if (world is null) return;
        foreach (var e in world.Store.Query().All<WallTag>().ToArray()) WorldUtils.RemoveGameObject(e);
    }

    public static void ClearElements(EcsWorld? world)
    {
        if (world is null) return;
        var elements = world.Store.Query().All<Element>();
        foreach (var e in elements.ToArray()) WorldUtils.RemoveGameObject(e);
        world.Store.DestroyAll(elements);
        ResourceLoader.RemoveEntityPrefabs();
        if (Fsm.GetFsm(FsmKey) is { } fsm && world.Store.TryGetBuffer<ElementCreateOption>(fsm.GetEntity(), out var buffer)) buffer.Clear();
    }

    public static void ClearPrefabs(EcsWorld? world)
    {
    }

    public static void ClearGameObjects(EcsWorld? world)
    {
        if (world is null) return;
        foreach (var e in world.Store.Query().All<CopyTransformComponent>().ToArray()) WorldUtils.RemoveGameObject(e);
    }

    public static void SaveLog(EcsWorld? world, Fsm? fsm)
    {
        if (world is null || fsm is null || fsm.GetState<GameState>().Value != GameStateEnum.Running) return;
        GameScripts.Call("GameRunTimeDataManager.SaveGameLog");
    }

    public static void ReloadGame()
    {
    }

    public static void BackToHome()
    {
    }

    public void Init() => GameElementsDataHelper = new GameElementsDataHelper();

    public void Update(uint currentFrameCount)
    {
        if (!_enableUpdate || _world is null || _world.IsDisposed) return;
        _world.Tick();
        _physics?.Step(GameLogicLooper.DELTA_TIME);
    }

    public void OnPause()
    {
        _enableUpdate = false;
        Save();
    }

    public void OnResume()
    {
        if (_pauseManual) return;
        _enableUpdate = true;
        GetSystem<GameTimeSystem>()?.OnResume();
    }

    public void OnDestroy()
    {
        ResourceLoader.OnDestroy();
        Fsm.Remove(_fsm);
        WorldUtils.UnbindAll();
        Fsm.DestroyWorld(WorldName);
        _physics?.Dispose();
        _physics = null;
        _fsm = null;
        _world = null;
    }

    public void Pause(bool pause)
    {
        _pauseManual = pause;
        if (pause) OnPause();
        else OnResume();
    }

    public void InitWorld(LocalData? localData)
    {
        _world = Fsm.GetWorld(WorldName);
        _enableUpdate = true;
        if (_world is not null)
        {
            localData?.RecoverTheWorld(_world);
            ClearWalls(_world);
            AddWalls();
            GetSystem<GameTimeSystem>()?.OnResume();
            return;
        }
        Fsm.Create(WorldName, "");
        _world = Fsm.GetWorld(WorldName)!;
        _physics?.Dispose();
        _physics = new PhysicsWorld();
        localData?.RecoverTheWorld(_world);
        AddWalls();
        _physics.Gravity = new Vector3(0, Gravity, 0);
        const WorldUtils.SystemGroupType sim = WorldUtils.SystemGroupType.SimulationSystemGroup;
        WorldUtils.CreateOrGetSystem2World<DragElementSystem>(_world, sim);
        WorldUtils.CreateOrGetSystem2World<GameTimeSystem>(_world, sim);
        if (GameType == GameType.HasNewElement) WorldUtils.CreateOrGetSystem2World<CreateElementSystem>(_world, sim);
        WorldUtils.CreateOrGetSystem2World<ElementMoveToCenterSystem>(_world, sim);
        WorldUtils.CreateOrGetSystem2World<CheckGameOverSystem>(_world, sim);
        WorldUtils.CreateOrGetSystem2World<GameDataTransferSystem>(_world, sim);
        GetSystem<GameTimeSystem>()?.OnResume();
    }

    public void StartLevel(int level)
    {
        _fsm = Fsm.GetFsm(FsmKey);
        if (_fsm is null)
        {
            Log.Info("创建游戏状态机");
            _fsm = Fsm.Create(WorldName, FsmKey)!;
            _fsm.SetState(new GameState { Level = level, Value = GameStateEnum.None });
        }
        if (GetSystem<ElementMoveToCenterSystem>() is { } center)
        {
            center.MapMin = _mapMin + new Vector2(0.5f, 0.5f);
            center.MapMax = _mapMax - new Vector2(0.5f, 0.5f);
        }
        GetSystem<DragElementSystem>()?.SetMapSize(_mapMin, _mapMax);
        var state = _fsm.GetState<GameState>();
        if (state.Level != level || state.Value != GameStateEnum.Running)
        {
            EnableSystem<GameTimeSystem>(false);
            _fsm.SetState(new GameState { Level = level, Value = GameStateEnum.None });
        }
    }

    public void ReUse()
    {
        var fsm = _fsm!;
        var state = fsm.GetState<GameState>();
        fsm.SetState(new ElementCreator { CurrentIndex = 0 });
        GameElementsDataHelper = new GameElementsDataHelper();
        fsm.SetTag(new GameTime { LeftTime = LeveData?.LimitTime ?? 0 });
        fsm.SetTag(new GameStar { StarCount = 0, BaseAddStar = 1 });
        _doubleHit = 1;
        _additionStar = _doubleHit * _baseAddStar;
        CreateElements();
        EnableSystem<ElementMoveToCenterSystem>(GameElementsDataHelper.GetLeftCount() <= 10);
        fsm.SetState(new GameState { Level = state.Level, Value = GameStateEnum.Running });
    }

    public T? GetSystem<T>() where T : EcsSystem => _world is { IsDisposed: false } w ? w.GetSystem<T>() : null;

    public void EnableSystem<T>(bool enabled) where T : EcsSystem
    {
        if (GetSystem<T>() is { } system) system.Enabled = enabled;
    }

    public void SetTimeScale(float scale) => FakeTimeScale = scale;

    public void RemoveEntity(EntityId entity)
    {
        WorldUtils.RemoveGameObject(entity);
        _world?.Store.Destroy(entity);
    }

    internal Fsm? Machine => _fsm;

    internal EcsWorld? World => _world;

    private static float ScriptFloat(string table, string key)
    {
        var handle = GameScripts.GetTable(table);
        var value = handle?.Get(key);
        (handle as IDisposable)?.Dispose();
        var text = Convert.ToString(value, CultureInfo.InvariantCulture);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : float.NaN;
    }

    internal static CsvElement? Row(int id) => CsvLoader<int>.GetCsvData<CsvElement>(id);
}
