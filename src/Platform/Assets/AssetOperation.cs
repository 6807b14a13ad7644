// An asynchronous asset operation (open a bundle, load an asset, release unused assets).
//
// Contract:
// - The work runs on the thread pool; the operation completes on the synchronisation context that was
//   current when it started (the main thread under a host), or on the pool when there was none.
// - Completed always fires exactly once per handler: on success and on failure alike, and at once (on
//   the attaching thread) when the handler is attached after completion.
// - A failure leaves the result empty and sets Error; it is never thrown at the caller.
// - Frame tasks can wait on an operation (it is an IFrameWait).
using Platform.Diagnostics;
using Platform.Timing;

namespace Platform.Assets;

public class AssetOperation : IFrameWait
{
    private readonly object _gate = new();
    private Action<AssetOperation>? _completed;
    private TaskCompletionSource? _task;
    private volatile bool _done;

    public bool IsDone => _done;

    public bool KeepWaiting => !_done;

    /// <summary>The failure, or null on success.</summary>
    public Exception? Error { get; private set; }

    public event Action<AssetOperation> Completed
    {
        add
        {
            lock (_gate)
            {
                if (!_done)
                {
                    _completed += value;
                    return;
                }
            }
            Invoke(value);
        }
        remove
        {
            lock (_gate) _completed -= value;
        }
    }

    /// <summary>A task that completes (never faults) when the operation does.</summary>
    public Task WhenDone()
    {
        lock (_gate)
        {
            if (_task is null)
            {
                _task = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (_done) _task.SetResult();
            }
            return _task.Task;
        }
    }

    internal void Finish(Exception? error)
    {
        Action<AssetOperation>? handlers;
        lock (_gate)
        {
            if (_done) return;
            Error = error;
            _done = true;
            handlers = _completed;
            _completed = null;
            _task?.TrySetResult();
        }
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Invoke((Action<AssetOperation>)handler);
    }

    private void Invoke(Action<AssetOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Runs <paramref name="work"/> on the pool, then <paramref name="apply"/> and completion on the
    /// starting context.</summary>
    internal static void Start<TOp, TResult>(TOp op, Func<TResult> work, Action<TOp, TResult> apply)
        where TOp : AssetOperation
    {
        var context = MainThreadContext.ForCaller();
        Task.Run(work).ContinueWith(t =>
        {
            void Complete(object? _)
            {
                if (!t.IsCompletedSuccessfully)
                {
                    op.Finish(t.Exception?.InnerException ?? new OperationCanceledException());
                    return;
                }
                try
                {
                    apply(op, t.Result);
                    op.Finish(null);
                }
                catch (Exception e)
                {
                    op.Finish(e);
                }
            }
            if (context is null) Complete(null);
            else context.Post(Complete, null);
        }, TaskScheduler.Default);
    }

    /// <summary>An operation that is already complete.</summary>
    internal static T Done<T>(T op, Exception? error = null) where T : AssetOperation
    {
        op.Finish(error);
        return op;
    }
}
