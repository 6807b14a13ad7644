using System.Collections;

namespace Platform.Timing;

/// <summary>Runs the frame tasks of one owner, in start order. Used by components and by the host.</summary>
public sealed class FrameTaskRunner
{
    private readonly List<FrameTask> _tasks = [];
    private readonly List<FrameTask> _snapshot = [];

    public int Count => _tasks.Count;

    public FrameTask Start(IEnumerator routine, object? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, owner);
        _tasks.Add(task);
        task.Step();
        if (!task.IsRunning) _tasks.Remove(task);
        return task;
    }

    public void Stop(FrameTask? task)
    {
        if (task is null) return;
        task.Stop();
        _tasks.Remove(task);
    }

    public void StopAll()
    {
        foreach (var task in _tasks) task.Stop();
        _tasks.Clear();
    }

    /// <summary>Steps every task once; tasks started during the pass wait for the next frame.</summary>
    public void StepAll()
    {
        if (_tasks.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_tasks);
        foreach (var task in _snapshot)
        {
            if (!task.Step()) _tasks.Remove(task);
        }
    }
}
