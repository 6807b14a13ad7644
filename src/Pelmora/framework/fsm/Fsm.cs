// State machines kept as entities of named ECS worlds.
//
// A machine is one entity; its states are components on it. Every state write is stamped with the
// logic step after the current one (DirtyFlag = FrameCount + 1) and the index of the writing system,
// so each state-machine system sees each change exactly once (CheckChanged): in the same step when it
// runs after the writer, in the next step otherwise. A write from outside the systems uses the default
// index (uint.MaxValue) and is seen by every system in the next step.
// Main thread only. The systems run from the looper's pre-update queue (GameLogicLooper setter).
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Timing;
using Tebrin.Core;

namespace Tebrin.Ecs.Fsm;

public sealed class Fsm : IFsm, IReference
{
    public const uint DefaultSystemIndex = uint.MaxValue;

    private static readonly Dictionary<string, List<Fsm>> FsmDictionary = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EcsWorld> _worldDictionary = new(StringComparer.Ordinal);
    private static readonly List<FsmSystemBase> Systems = [];
    private static readonly Dictionary<Type, FsmSystemBase> _systemDictionary = [];
    private static Core.GameLogicLooper? _gameLogicLooper;

    private EntityId _self;
    private EntityStore? _entityManager;
    private string _binder = "";
    private float _saveDeltaTime;

    /// <summary>The looper whose frame counter stamps state writes; the systems hook on its pre-update queue.</summary>
    public static Core.GameLogicLooper GameLogicLooper
    {
        set
        {
            if (_gameLogicLooper is not null) _gameLogicLooper.PreUpdateQueue = (_gameLogicLooper.PreUpdateQueue - Update)!;
            _gameLogicLooper = value;
            value.PreUpdateQueue += Update;
        }
    }

    public string Name => _binder;

    public static Fsm? Create(string worldName, string fsmName)
    {
        if (fsmName.Length > 15 || !FixedText32.Fits(fsmName))
        {
            Log.Error("状态机名字长度不能超过15");
            return null;
        }
        if (!_worldDictionary.TryGetValue(worldName, out var world))
        {
            world = EcsWorld.Create(worldName);
            _worldDictionary[worldName] = world;
        }
        var fsm = ReferencePool.GetReference<Fsm>();
        fsm._entityManager = world.Store;
        fsm._self = world.Store.Create();
        fsm._binder = fsmName;
        fsm._saveDeltaTime = 0;
        world.Store.Add(fsm._self, new FsmInfoComponent { FsmName = new FixedText32(fsmName), SaveTime = 0, Index = 0 });
        if (!FsmDictionary.TryGetValue(fsmName, out var list)) FsmDictionary[fsmName] = list = [];
        list.Add(fsm);
        return fsm;
    }

    /// <summary>Destroys the machine's entity and pools it; a machine no longer listed is left alone.</summary>
    public static void Remove(Fsm? fsm)
    {
        if (fsm is null) return;
        if (!FsmDictionary.TryGetValue(fsm._binder, out var list) || !list.Remove(fsm)) return;
        fsm._entityManager?.Destroy(fsm._self);
        fsm._entityManager = null;
        ReferencePool.CollectReference(fsm);
    }

    public static Fsm? GetFsm(string fsmName) =>
        FsmDictionary.TryGetValue(fsmName, out var list) && list.Count > 0 ? list[0] : null;

    public static EcsWorld? GetWorld(string worldName) => _worldDictionary.GetValueOrDefault(worldName);

    public static void DestroyWorld(string worldName)
    {
        if (!_worldDictionary.TryGetValue(worldName, out var world)) return;
        foreach (var list in FsmDictionary.Values)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(list[i]._entityManager, world.Store)) list.RemoveAt(i);
            }
        }
        world.Dispose();
        _worldDictionary.Remove(worldName);
    }

    public static void AddSystemBase<T>() where T : FsmSystemBase, new()
    {
        if (_systemDictionary.ContainsKey(typeof(T))) return;
        var system = new T { Index = Systems.Count == 0 ? 64u : Systems[^1].Index + 64u };
        _systemDictionary[typeof(T)] = system;
        Systems.Add(system);
    }

    public static void RemoveSystem<T>() where T : FsmSystemBase
    {
        if (!_systemDictionary.Remove(typeof(T), out var system)) return;
        Systems.Remove(system);
    }

    private static void Update()
    {
        for (var i = 0; i < Systems.Count; i++) Systems[i].OnUpdate();
    }

    public EntityId GetEntity() => _self;

    /// <summary>The machine's world store.</summary>
    public EntityStore? Store => _entityManager;

    public T GetState<T>() where T : struct, IFsmState => _entityManager!.Get<T>(_self);

    public void SetState<T>(T state, uint systemIndex = DefaultSystemIndex) where T : struct, IFsmState
    {
        state.StateEnterTime = GameClock.Main.Time + _saveDeltaTime;
        state.DirtyFlag = FrameCount + 1;
        state.DirtySystemIndex = systemIndex;
        _entityManager!.Set(_self, state);
    }

    public void SetTag<T>(T tag) where T : struct => _entityManager!.Set(_self, tag);

    internal bool CheckChanged<T>(uint systemIndex) where T : struct, IFsmState
    {
        if (!_entityManager!.TryGet<T>(_self, out var state)) return false;
        var frame = FrameCount;
        if (state.DirtyFlag < frame) return false;
        if (state.DirtyFlag > frame) return true;
        return state.DirtySystemIndex > systemIndex;
    }

    private static uint FrameCount => _gameLogicLooper?.FrameCount ?? 0u;
}
