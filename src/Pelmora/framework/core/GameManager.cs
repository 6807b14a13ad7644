using Platform.Diagnostics;
using Tebrin.Core.Tools;

namespace Tebrin.Core;

/// <summary>The manager registry: at most one manager per exact type, driven by the installed logic looper,
/// told of pause, resume and destruction in registration order; and the one thread-safe way to have work
/// run on the main thread inside the logic loop (<see cref="DoActionInMainThread"/>).
/// Fan-outs walk a snapshot of the managers, so a manager may add or remove managers from its callbacks.
/// A manager, action or queue handler that throws is logged and the step goes on with the next one.</summary>
public class GameManager : MonoSingleton<GameManager>
{
    public struct ActionItem
    {
        public long TriggerTime;
        public long Count;
        public Action? Action;

        public ActionItem(long triggerTime, long count, Action? action)
        {
            TriggerTime = triggerTime;
            Count = count;
            Action = action;
        }

        /// <summary>True when <paramref name="a"/> must run before <paramref name="b"/>.</summary>
        public static bool Compare(ActionItem a, ActionItem b) =>
            a.TriggerTime != b.TriggerTime ? a.TriggerTime < b.TriggerTime : a.Count < b.Count;
    }

    private List<IManager> _managers = [];
    private Dictionary<Type, IManager> _managerDictionary = [];
    private GameLogicLooper? _gameLogicLooper;
    private BinaryHeap<ActionItem> _actions = new(ActionItem.Compare);
    private bool paused;
    private static long _queueCount;

    private readonly List<IManager> _snapshot = [];
    private int _fanOutDepth;

    public GameLogicLooper? Looper => _gameLogicLooper;

    public IReadOnlyList<IManager> Managers => _managers;

    /// <summary>Actions waiting in the queue.</summary>
    public int PendingActionCount
    {
        get { lock (_actions) return _actions.Count; }
    }

    public void Init()
    {
        _managers = [];
        _managerDictionary = [];
        _actions = new BinaryHeap<ActionItem>(ActionItem.Compare);
        _gameLogicLooper = null;
    }

    public T AddManager<T>() where T : IManager, new()
    {
        if (_managerDictionary.TryGetValue(typeof(T), out var registered))
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}已经被加入到Gamemanager中了", typeof(T)));
            return (T)registered;
        }
        var manager = new T();
        manager.Init();
        _managers.Add(manager);
        _managerDictionary[typeof(T)] = manager;
        return manager;
    }

    public IManager AddManager(IManager manager)
    {
        var type = manager.GetType();
        if (_managerDictionary.TryGetValue(type, out var registered))
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}已经被加入到Gamemanager中了", type));
            return registered;
        }
        manager.Init();
        _managers.Add(manager);
        _managerDictionary[type] = manager;
        return manager;
    }

    public T? GetManager<T>() where T : class, IManager =>
        _managerDictionary.TryGetValue(typeof(T), out var manager) ? (T)manager : null;

    /// <summary>The manager registered under a type named by its namespace-qualified name (types of the
    /// framework's own assembly) or its assembly-qualified name; null when none.</summary>
    public IManager? GetManager(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        var type = Type.GetType(typeName, throwOnError: false) ?? typeof(GameManager).Assembly.GetType(typeName, throwOnError: false);
        return type is not null && _managerDictionary.TryGetValue(type, out var manager) ? manager : null;
    }

    public void RemoveManager<T>() where T : IManager
    {
        if (!_managerDictionary.TryGetValue(typeof(T), out var manager)) return;
        manager.OnDestroy();
        _managers.Remove(manager);
        _managerDictionary.Remove(typeof(T));
    }

    /// <summary>Installs the logic looper. Installing the same looper again changes nothing; another looper
    /// replaces the installed one, whose handlers are unhooked first.</summary>
    public void SetLooper(GameLogicLooper looper)
    {
        if (ReferenceEquals(looper, _gameLogicLooper)) return;
        if (_gameLogicLooper is not null)
        {
            // The queue always keeps its shared no-op, so removing our handlers never leaves it null.
            _gameLogicLooper.AfterUpdateQueue = (_gameLogicLooper.AfterUpdateQueue - ManagersUpdate - UpdateActions)!;
        }
        _gameLogicLooper = looper;
        looper.AfterUpdateQueue += ManagersUpdate;
        looper.AfterUpdateQueue += UpdateActions;
    }

    public void Pause() => FanOut(static m => m.OnPause());

    public void Resume() => FanOut(static m => m.OnResume());

    /// <summary>Queues <paramref name="action"/> to run on the main thread after the managers' updates of the
    /// first step whose frame count is at least the current one plus <paramref name="delay"/>. Any thread.
    /// Before a looper is installed the current frame count is 0, so the action is due at the first step.</summary>
    public void DoActionInMainThread(Action action, long delay = 0)
    {
        lock (_actions)
        {
            _queueCount += 1;
            var frame = (long)(_gameLogicLooper?.FrameCount ?? 0u);
            _actions.Push(new ActionItem(frame + delay, _queueCount, action));
        }
    }

    private void ManagersUpdate()
    {
        var frame = _gameLogicLooper?.FrameCount ?? 0u;
        var snapshot = TakeSnapshot();
        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                try { snapshot[i].Update(frame); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { ReleaseSnapshot(snapshot); }
    }

    private void UpdateActions()
    {
        var frame = (long)(_gameLogicLooper?.FrameCount ?? 0u);
        while (_actions.Count > 0)
        {
            ActionItem item;
            lock (_actions)
            {
                if (_actions.Count == 0 || frame < _actions.Peek().TriggerTime) return;
                item = _actions.Pop();
            }
            if (item.Action is null) continue;
            try { item.Action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void FanOut(Action<IManager> call)
    {
        var snapshot = TakeSnapshot();
        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                try { call(snapshot[i]); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { ReleaseSnapshot(snapshot); }
    }

    private List<IManager> TakeSnapshot()
    {
        var list = _fanOutDepth++ == 0 ? _snapshot : new List<IManager>(_managers.Count);
        list.Clear();
        list.AddRange(_managers);
        return list;
    }

    private void ReleaseSnapshot(List<IManager> list)
    {
        _fanOutDepth--;
        if (ReferenceEquals(list, _snapshot)) list.Clear();
    }

    protected override void OnFrame()
    {
        _gameLogicLooper?.Update();
    }

    protected override void OnAppPause(bool pause)
    {
        if (pause == paused) return;
        paused = pause;
        if (pause) Pause();
        else Resume();
    }

    protected override void OnAppFocus(bool hasFocus)
    {
        if (hasFocus != paused) return;
        paused = !hasFocus;
        if (hasFocus) Resume();
        else Pause();
    }

    protected override void OnDestroyed()
    {
        FanOut(static m => m.OnDestroy());
    }

    internal static void ResetStatics() => _queueCount = 0;
}
