// A named background thread that runs posted work in posting order: the stand-in for a thread that is
// not the main thread (a Java thread of the phone, an SDK's worker). Callbacks posted to it arrive on a
// thread that is not the main thread, as they would on a phone. An exception in one item is logged and
// the thread goes on. WaitIdle lets tests wait for the posted work without sleeping.
using Platform.Diagnostics;

namespace Platform.Timing;

public class WorkerThread : IDisposable
{
    private readonly Queue<Action> _work = new();
    private readonly Thread _thread;
    private readonly object _gate = new();
    private int _running;
    private bool _stopping;

    public WorkerThread(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.Start();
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
            _work.Enqueue(work);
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
            Action work;
            lock (_gate)
            {
                while (_work.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_work.Count == 0) return;
                work = _work.Dequeue();
                _running++;
            }
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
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
}
