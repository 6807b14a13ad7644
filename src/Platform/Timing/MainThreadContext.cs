// The main thread's synchronisation context: work posted from any thread (awaited tasks resuming,
// callbacks of other threads) runs on the main thread when the host pumps it, once per frame, in the
// order it was posted. Send from the main thread runs at once; from another thread it blocks until the
// next pump has run it.
using System.Collections.Concurrent;
using Platform.Diagnostics;

namespace Platform.Timing;

public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public MainThreadContext()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public int MainThreadId { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Makes the calling thread the main thread and installs this context on it for good (a program
    /// whose main thread does nothing but run frames may do so; the host itself installs it per frame).</summary>
    public void Install()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    /// <summary>The context a result should be handed back on for the calling thread: the running host's
    /// main-thread context when called on its main thread (inside a frame or between frames), else the
    /// caller's own context (null: complete where the work finished).</summary>
    public static SynchronizationContext? ForCaller()
    {
        var current = Current;
        if (current is MainThreadContext) return current;
        var main = Hosting.Host.Current?.MainThread;
        if (main is not null && main.IsMainThread) return main;
        return current;
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new InvalidOperationException("The main-thread callback failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount => _queue.Count;

    /// <summary>Runs what has been posted so far (work posted while pumping waits for the next pump).</summary>
    public void Pump()
    {
        var count = _queue.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            {
                try { item.Callback(item.State); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
