// State machines kept as entities of named ECS worlds.
//
// Contract:
// - A machine is one entity; its states are IFsmState components. Every state write is stamped with the
//   game time, the logic frame in which it becomes visible (the looper's FrameCount + 1) and the index of
//   the writing system. Systems run in ascending Index from the looper's pre-update queue, so each system
//   sees each change once: systems after the writer in the same step, systems before it (and a write made
//   from outside the systems, with the default index) in the next step; the writer sees its own change
//   only if it asks again later in the same step.
// - Worlds are created by the first Create that names them and live until DestroyWorld. Removed machines
//   go back to the reference pool; machines of a destroyed world are dropped.
// - Main thread only. SetState and CheckChanged need the looper (set GameLogicLooper first).
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Hosting;
using Tebrin.Core;

namespace Tebrin.Ecs.Fsm;

public class Fsm : IFsm, IReference
{
    public const uint DefaultSystemIndex = uint.MaxValue;

    private EntityId _self;
    private EntityStore _entityManager = null!;
    private string _binder = "";
    private float _saveDeltaTime;

    /// <summary>Every machine created under each name, oldest first.</summary>
    public static readonly Dictionary<string, List<Fsm>> FsmDictionary = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, EcsWorld> _worldDictionary = new(StringComparer.Ordinal);
    private static Core.GameLogicLooper? _gameLogicLooper;
    private static readonly UpdateDelegate UpdateHook = Update;

    /// <summary>The run order of the state-machine systems.</summary>
    public static readonly List<FsmSystemBase> Systems = [];

    private static readonly Dictionary<Type, FsmSystemBase> _systemDictionary = [];

    /// <summary>The machine's name.</summary>
    public string Name => _binder;

    /// <summary>The looper whose frame counter stamps state writes; setting it moves the pre-update hook.</summary>
    public static Core.GameLogicLooper GameLogicLooper
    {
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_gameLogicLooper is not null) Unhook(_gameLogicLooper);
            _gameLogicLooper = value;
            Unhook(value); // never hooked twice on the same looper
            value.PreUpdateQueue += UpdateHook;
        }
    }

    /// <summary>Creates a machine in the named world (created when missing); null (with the error line)
    /// when the name is longer than 15 characters or its UTF-8 form longer than 30 bytes.</summary>
    public static Fsm? Create(string worldName, string fsmName)
    {
        ArgumentNullException.ThrowIfNull(worldName);
        ArgumentNullException.ThrowIfNull(fsmName);
        if (fsmName.Length > 15 || !FixedText32.Fits(fsmName))
        {
            Log.Error("状态机名字长度不能超过15");
            return null;
        }
        var world = GetWorld(worldName);
        if (world is null)
        {
            world = EcsWorld.Find(worldName) ?? EcsWorld.Create(worldName);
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

    /// <summary>Destroys the machine's entity, unlists it and returns it to the pool. Null, or a machine no
    /// longer listed (removed before, or dropped with its world), is ignored.</summary>
    public static void Remove(Fsm? fsm)
    {
        if (fsm is null) return;
        if (!FsmDictionary.TryGetValue(fsm._binder, out var list) || !list.Remove(fsm)) return;
        fsm._entityManager.Destroy(fsm._self);
        ReferencePool.CollectReference(fsm);
    }

    /// <summary>The oldest listed machine of that name, or null.</summary>
    public static Fsm? GetFsm(string fsmName) =>
        FsmDictionary.TryGetValue(fsmName, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>The world registered under that name, or null.</summary>
    public static EcsWorld? GetWorld(string worldName)
    {
        if (!_worldDictionary.TryGetValue(worldName, out var world)) return null;
        if (!world.IsDisposed) return world;
        _worldDictionary.Remove(worldName); // disposed by someone else: forget it
        return null;
    }

    /// <summary>Unlists every machine of the world (without pooling them), disposes the world and forgets
    /// its name. An unregistered name does nothing.</summary>
    public static void DestroyWorld(string worldName)
    {
        if (!_worldDictionary.Remove(worldName, out var world)) return;
        foreach (var list in FsmDictionary.Values)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(list[i]._entityManager, world.Store)) list.RemoveAt(i);
            }
        }
        world.Dispose();
    }

    /// <summary>Registers one system of type T, indexed 64 after the system now last in the run order.</summary>
    public static void AddSystemBase<T>() where T : FsmSystemBase, new()
    {
        if (_systemDictionary.ContainsKey(typeof(T))) return;
        var system = new T { Index = Systems.Count == 0 ? 64u : Systems[^1].Index + 64u };
        _systemDictionary.Add(typeof(T), system);
        Systems.Add(system);
    }

    public static void RemoveSystem<T>() where T : FsmSystemBase
    {
        if (!_systemDictionary.Remove(typeof(T), out var system)) return;
        Systems.Remove(system);
    }

    // The pre-update hook: every system's step in run order. A system removed by an earlier one in the
    // same step is skipped; one added runs from the next step on.
    private static void Update()
    {
        var systems = Systems.ToArray();
        foreach (var system in systems)
        {
            if (_systemDictionary.TryGetValue(system.GetType(), out var listed) && ReferenceEquals(listed, system))
                system.OnUpdate();
        }
    }

    public EntityId GetEntity() => _self;

    /// <summary>The store of the machine's world.</summary>
    public EntityStore Store => _entityManager;

    public T GetState<T>() where T : struct, IFsmState => _entityManager.Get<T>(_self);

    /// <summary>Stamps and writes a state (adding the component when missing). The default index stands for
    /// a write from outside the systems.</summary>
    public void SetState<T>(T state, uint systemIndex = DefaultSystemIndex) where T : struct, IFsmState
    {
        state.StateEnterTime = GameTimeNow() + _saveDeltaTime;
        state.DirtyFlag = Looper().FrameCount + 1;
        state.DirtySystemIndex = systemIndex;
        _entityManager.Set(_self, state);
    }

    /// <summary>Sets (or adds) any component on the machine's entity, unstamped.</summary>
    public void SetTag<T>(T tag) where T : struct => _entityManager.Set(_self, tag);

    // D < F: older than the previous step; D > F: written in this step; D = F: written in the previous
    // step, seen by the systems that ran before the writer. A machine without the state has no change.
    internal bool CheckChanged<T>(uint systemIndex) where T : struct, IFsmState
    {
        if (!_entityManager.TryGet<T>(_self, out var state)) return false;
        var frame = Looper().FrameCount;
        var dirty = state.DirtyFlag;
        if (dirty < frame) return false;
        if (dirty > frame) return true;
        return state.DirtySystemIndex > systemIndex;
    }

    private static void Unhook(Core.GameLogicLooper looper) =>
        looper.PreUpdateQueue = (UpdateDelegate?)Delegate.Remove(looper.PreUpdateQueue, UpdateHook) ?? NoOp;

    private static void NoOp()
    {
    }

    private static Core.GameLogicLooper Looper() =>
        _gameLogicLooper ?? throw new InvalidOperationException("Fsm.GameLogicLooper is not set");

    private static float GameTimeNow() => Host.Current?.Clock.Time ?? 0f;

    /// <summary>No machine, world or system, and no looper hooked (the worlds are disposed).</summary>
    internal static void ResetStatics()
    {
        foreach (var world in _worldDictionary.Values.ToArray()) world.Dispose();
        _worldDictionary.Clear();
        FsmDictionary.Clear();
        Systems.Clear();
        _systemDictionary.Clear();
        if (_gameLogicLooper is not null) Unhook(_gameLogicLooper);
        _gameLogicLooper = null;
    }
}
