// The vendor SDKs of the phone build (attribution, app analytics with crash reports, social network, ads,
// local notifications) as desktop stand-ins. Every stand-in has the same three layers:
//
// 1. The surface: a static class the program calls (Attribution, AppAnalytics, CrashReports, Social,
//    MobileAds, LocalNotifications), and the SDK's own objects it hands out (the ads), shaped as the
//    program uses the SDK, with names of our own. It forwards each call to the current backend and
//    nothing else; the program never sees the other two layers.
// 2. The backend: an SdkBackend subclass (internal) holding the SDK's state. Each surface call goes
//    through Call(...): it is journalled (sequence, thread, surface, method, arguments with their
//    types, result or exception; secrets wrapped with SdkJournal.Secret are stored redacted) and an
//    armed failure (FailNext) throws instead of running it. On the desktop a backend behaves like a
//    working SDK that talks to nobody: it accepts what it is given and answers from its settings.
// 3. The driver: the public control side for tests and for the desktop program (Attribution.Driver,
//    ...): it reads what the backend was given, sets what it answers, injects faults, and fires every
//    callback through Fire(...) on the thread the real SDK uses (CallbackThread: the main-thread queue
//    for the next frame, the SDK's own named thread (from which native messages go out), the thread
//    pool, or inline). Callbacks are journalled as they run, on their thread. What a call hands to
//    another thread (a callback, SDK-internal work) leaves only once the call's own record is in the
//    journal, so the journal never lists a callback before the call that caused it. WaitIdle() blocks
//    until everything fired on the SDK thread and the pool has run (main-thread deliveries then run in
//    the next frame), so tests never sleep.
//
// Faults a driver can inject: FailNext(method[, exception]) (the next call throws), and the SDK's own
// states (a dependency status, no instance, unavailable) where the SDK has them.
//
// Lifetime: one backend per surface for the process, made fresh by SdkStandIns.Reset (part of the
// platform's reset), which also stops the SDK threads and clears the journal. Thread-safe: surfaces may
// be called from any thread; a backend guards its state with its own lock.
//
// A new stand-in: a surface class, a backend subclass, a driver over it, and one line in SdkStandIns.
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Timing;

namespace Platform.Sdk;

public abstract class SdkBackend : IDisposable
{
    private readonly object _faultGate = new();
    private readonly List<(string Method, Exception Error)> _failures = [];
    private readonly object _workGate = new();
    // Per calling thread: the hand-overs of the call that runs there (nested calls add to the outermost).
    // Not disposed with the backend: a call may still be running on another thread when a reset drops it.
    private readonly ThreadLocal<List<Action>?> _heldHandOvers = new();
    private WorkerThread? _thread;
    private int _poolWork;
    private bool _disposed;

    protected SdkBackend(string surface)
    {
        ArgumentException.ThrowIfNullOrEmpty(surface);
        Surface = surface;
    }

    /// <summary>The surface's name in the journal ("attribution", "analytics", ...).</summary>
    public string Surface { get; }

    /// <summary>The name of the SDK's own thread.</summary>
    public string ThreadName => Surface + "-sdk";

    /// <summary>The SDK thread's managed id, once it runs.</summary>
    public int? SdkThreadId
    {
        get { lock (_workGate) return _thread?.ManagedThreadId; }
    }

    protected static SdkJournal Journal => SdkStandIns.Journal;

    /// <summary>The next call of <paramref name="method"/> throws <paramref name="error"/> (an
    /// InvalidOperationException when none is given), once.</summary>
    public void FailNext(string method, Exception? error = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        lock (_faultGate) _failures.Add((method, error ?? new InvalidOperationException("injected failure of " + Surface + "." + method)));
    }

    /// <summary>Blocks until the work fired on the SDK thread and the thread pool (and what it fired in
    /// turn) has run; false after the time-out (10 s when not given).</summary>
    public bool WaitIdle(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            WorkerThread? thread;
            lock (_workGate) thread = _thread;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            if (thread is not null && !thread.WaitIdle(left)) return false;
            lock (_workGate)
            {
                while (_poolWork > 0)
                {
                    left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(_workGate, left)) return false;
                }
            }
            // Pool work may have posted to the SDK thread after it was seen idle: look again.
            if (thread is null || thread.WaitIdle(TimeSpan.Zero)) return true;
        }
    }

    /// <summary>Journals one call of the surface and runs it; an armed failure throws instead. What the
    /// call hands to other threads leaves after its record.</summary>
    protected T Call<T>(string method, object?[] args, Func<T> body)
    {
        var outer = _heldHandOvers.Value;
        var held = outer ?? [];
        _heldHandOvers.Value = held;
        try
        {
            ThrowArmedFailure(method);
            var result = body();
            Journal.Add(SdkCallKind.Call, Surface, method, args, result, null);
            return result;
        }
        catch (Exception e)
        {
            Journal.Add(SdkCallKind.Call, Surface, method, args, null, e);
            throw;
        }
        finally
        {
            _heldHandOvers.Value = outer;
            if (outer is null)
            {
                foreach (var handOver in held) handOver();
            }
        }
    }

    protected void Call(string method, object?[] args, Action body) =>
        Call<object?>(method, args, () =>
        {
            body();
            return null;
        });

    /// <summary>Delivers a callback on <paramref name="thread"/>, journalled there as it starts (an
    /// exception it throws is journalled once more with the error, logged, and goes no further).</summary>
    protected void Fire(CallbackThread thread, string method, object?[] args, Action callback)
    {
        void Run()
        {
            Journal.Add(SdkCallKind.Callback, Surface, method, args, null, null);
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Journal.Add(SdkCallKind.Callback, Surface, method, args, null, e);
                Log.Exception(e);
            }
        }

        switch (thread)
        {
            case CallbackThread.Inline:
                Run();
                break;
            case CallbackThread.MainThread:
                var host = Host.Current ?? throw new InvalidOperationException(Surface + " delivers " + method + " on the main thread: no host runs");
                HandOver(() => host.MainThread.Post(static state => ((Action)state!)(), (Action)Run));
                break;
            case CallbackThread.SdkThread:
                OnSdkThread(Run);
                break;
            case CallbackThread.ThreadPool:
                RunOnPool(Run);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(thread));
        }
    }

    /// <summary>Runs SDK-internal work on the SDK's own thread (tracked by WaitIdle).</summary>
    protected void OnSdkThread(Action work)
    {
        var thread = OwnThread();
        HandOver(() => thread.Post(work));
    }

    /// <summary>Runs SDK-internal work on the running host's main thread, in the next frame's pump (the SDK
    /// drawing in the game's window). Where no host runs there is no main thread: false, and nothing runs.</summary>
    protected bool OnMainThread(Action<Host> work)
    {
        if (Host.Current is not { } host) return false;
        HandOver(() => host.MainThread.Post(_ => work(host), null));
        return true;
    }

    /// <summary>Runs SDK-internal work on the thread pool (tracked by WaitIdle).</summary>
    protected void RunOnPool(Action work) => HandOver(() =>
    {
        lock (_workGate) _poolWork++;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
            finally
            {
                lock (_workGate)
                {
                    _poolWork--;
                    Monitor.PulseAll(_workGate);
                }
            }
        });
    });

    // Inside a call: held until the call's record is written. Otherwise: at once.
    private void HandOver(Action handOver)
    {
        if (_heldHandOvers.Value is { } held) held.Add(handOver);
        else handOver();
    }

    private void ThrowArmedFailure(string method)
    {
        Exception? error = null;
        lock (_faultGate)
        {
            var index = _failures.FindIndex(f => f.Method == method);
            if (index >= 0)
            {
                error = _failures[index].Error;
                _failures.RemoveAt(index);
            }
        }
        if (error is not null) throw error;
    }

    private WorkerThread OwnThread()
    {
        lock (_workGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _thread ??= new WorkerThread(ThreadName);
        }
    }

    public void Dispose()
    {
        WorkerThread? thread;
        lock (_workGate)
        {
            _disposed = true;
            thread = _thread;
            _thread = null;
        }
        thread?.Dispose();
        DisposeCore();
        GC.SuppressFinalize(this);
    }

    /// <summary>What a backend releases beyond its thread when a reset drops it (timers, say).</summary>
    protected virtual void DisposeCore()
    {
    }
}
