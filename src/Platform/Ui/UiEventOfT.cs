// A widget event carrying a value (text, bool, number, position); see UiEvent for the dispatch rules.
using Platform.Diagnostics;

namespace Platform.Ui;

/// <summary>
/// Adds, removes and calls listeners that each take one value; the listeners share the value passed
/// to Invoke, and an empty list returns before any copy is made.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        // Delegates compare by method and target, so an equal one removes it; an unknown listener
        // changes nothing.
        var at = _listeners.LastIndexOf(listener);
        if (at >= 0) _listeners.RemoveAt(at);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
