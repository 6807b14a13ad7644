// A named background thread that runs posted work in posting order: the stand-in for a thread that is
// not the main thread (a Java thread of the phone, an SDK's worker). Callbacks posted to it arrive on a
// thread that is not the main thread, as they would on a phone. An exception in one item is logged and
// the thread goes on. WaitIdle lets tests wait for the posted work without sleeping.
//
// Each item runs in the flow of execution that posted it (as the thread pool runs its work), so work a
// host's flow posts runs with that host current: its log lines reach the host's sinks, its Java calls
// the host's runtime, whichever host (if any) made the thread. The thread itself belongs to no flow.
using Platform.Diagnostics;

namespace Platform.Timing;

public class WorkerThread : IDisposable
{
    private readonly Queue<(Action Work, ExecutionContext? Flow)> _work = new();
    private readonly Thread _thread;
    private readonly object _gate = new();
    private int _running;
    private bool _stopping;

    public WorkerThread(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.UnsafeStart(); // the thread keeps no flow of its own: each item brings its poster's
    }

    public string Name { get; }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>Whether the calling thread is this worker.</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            _work.Enqueue((work, ExecutionContext.Capture()));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until everything posted so far (and anything it posted) has run; false after the
    /// time-out (10 s when not given). Called on the worker itself it waits for nothing.</summary>
    public bool WaitIdle(TimeSpan? timeout = null)
    {
        if (IsCurrent) return true;
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            while (_work.Count > 0 || _running > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return false;
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (!IsCurrent) _thread.Join(TimeSpan.FromSeconds(5));
        GC.SuppressFinalize(this);
    }

    private void Loop()
    {
        while (true)
        {
            (Action Work, ExecutionContext? Flow) item;
            lock (_gate)
            {
                while (_work.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_work.Count == 0) return;
                item = _work.Dequeue();
                _running++;
            }
            try
            {
                if (item.Flow is null) RunLogged(item.Work);
                else ExecutionContext.Run(item.Flow, static work => RunLogged((Action)work!), item.Work);
            }
            finally
            {
                lock (_gate)
                {
                    _running--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    // An exception is logged in the item's own flow, so it reaches the sinks of the host that posted it.
    private static void RunLogged(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
