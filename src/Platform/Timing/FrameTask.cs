// A frame task: a routine (IEnumerator) stepped once per frame by its host component until it ends.
//
// Contract:
// - Started with Component.StartTask; the first step runs synchronously inside StartTask (up to the
//   first yield), later steps run in the frame-task stage of each frame, in start order.
// - Yielded values: null (next frame), IFrameWait, a nested IEnumerator (runs to its end first), a
//   FrameTask (waits until it ends), a Task (waits until it completes).
// - Stopped by Stop(), by its component's StopTask/StopAllTasks, or when its component is destroyed.
//   An exception thrown by the routine is logged and ends the task.
using System.Collections;
using Platform.Diagnostics;

namespace Platform.Timing;

public sealed class FrameTask
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal FrameTask(IEnumerator routine, object? owner)
    {
        _stack.Push(routine);
        Owner = owner;
    }

    /// <summary>The component (or other host) that runs this task.</summary>
    public object? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Advances the task by one frame; returns false once it has ended.</summary>
    internal bool Step()
    {
        if (!IsRunning) return false;
        if (!WaitIsOver()) return true;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return false;
            }
            if (!IsRunning) return false; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _waitingOn = yielded;
            return true;
        }
        IsRunning = false;
        return false;
    }

    private bool WaitIsOver() => _waitingOn switch
    {
        null => true,
        IFrameWait wait => !wait.KeepWaiting,
        FrameTask task => !task.IsRunning,
        Task task => task.IsCompleted,
        _ => true,
    };
}
