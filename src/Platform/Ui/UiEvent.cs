// A widget event: a list of listeners invoked in the order they were added.
//
// Invoke runs over a snapshot of the list taken when it starts, so a listener may add or remove
// listeners, or destroy the widget's panel, without disturbing the dispatch in progress (listeners
// removed during a dispatch still run in it; listeners added run from the next one). An exception
// thrown by a listener is logged and the remaining listeners still run. Main thread only.
using Platform.Diagnostics;

namespace Platform.Ui;

public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the most recently added occurrence of the listener.</summary>
    public void RemoveListener(Action listener)
    {
        var at = _listeners.LastIndexOf(listener);
        if (at >= 0) _listeners.RemoveAt(at);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
