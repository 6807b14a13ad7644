// The one way for the networking library's other threads to reach the main thread: a component on its own
// persistent scene object "Network" with a locked first-in first-out queue of actions.
//
// Contract:
// - AddActionDoInMainThread may be called from any thread; the lock guards only enqueue and dequeue.
// - Each frame the queue is drained on the main thread in posting order, each action run outside the
//   lock; actions posted meanwhile (also by the actions) run in the same frame. Then UpdateEvent.
// - An action that throws ends that frame's drain (the host logs it); the actions still queued run in the
//   next frame.
// - Once the component has been destroyed (DestoryEvent raised), Instance yields none for the rest of the
//   process (the network subsystem's reset forgets that, for a new host).
using Platform.Scene;

namespace Tebrin.Networking;

public class NetworkUpdate : Component
{
    private static NetworkUpdate? _instance;
    private static bool _destroyed;

    private Queue<Action> _actions = new();

    /// <summary>Raised once per frame after the queue is drained.</summary>
    public event NetwrokUpdate? UpdateEvent;

    /// <summary>Raised when the component is destroyed.</summary>
    public event NetworkDestory? DestoryEvent;

    /// <summary>The queue object, made on first use (main thread); none once it has been destroyed.</summary>
    public static NetworkUpdate? Instance
    {
        get
        {
            if (_instance is null && !_destroyed)
            {
                var owner = new SceneObject("Network");
                var instance = owner.AddComponent<NetworkUpdate>();
                instance._actions = new Queue<Action>();
                owner.KeepAcrossLoads();
                _instance = instance;
            }
            return _instance;
        }
    }

    /// <summary>Forgets the instance and the destroyed mark, so that a new host gets a new queue object.</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _destroyed = false;
    }

    /// <summary>Does nothing: reaching it through <see cref="Instance"/> is what makes the queue object exist.</summary>
    public void Init()
    {
    }

    public void AddActionDoInMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_actions) _actions.Enqueue(action);
    }

    protected override void OnFrame()
    {
        while (_actions.Count > 0)
        {
            Action? action;
            lock (_actions)
            {
                if (!_actions.TryDequeue(out action)) break;
            }
            action();
        }
        UpdateEvent?.Invoke();
    }

    protected override void OnDestroyed()
    {
        DestoryEvent?.Invoke();
        if (ReferenceEquals(_instance, this)) _instance = null;
        _destroyed = true;
    }
}
