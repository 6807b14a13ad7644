/*
 * Keeps the state that AppAnalytics and CrashReports write and AppAnalyticsDriver reads back. The
 * calls that log or set something pass ThrowWhileBroken first, so while Broken is set they throw
 * and store nothing. CheckAndFixDependencies does not pass it, which lets the program leave that
 * state: its pool work clears Broken when CheckResult is Available. The event list and the
 * property map are touched only under _gate.
 */
namespace Platform.Sdk;

internal sealed class AppAnalyticsBackend() : SdkBackend("analytics")
{
    private readonly object _gate = new();
    private readonly List<(string Name, string? Parameter, string? Value)> _events = [];
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);

    public bool Broken { get; set; }

    public DependencyStatus CheckResult { get; set; } = DependencyStatus.Available;

    public string? UserId { get; private set; }

    public string? CrashUserId { get; private set; }

    public int Checks { get; private set; }

    public IReadOnlyList<(string Name, string? Parameter, string? Value)> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get { lock (_gate) return new Dictionary<string, string>(_properties); }
    }

    public void LogEvent(string name, string? parameter, string? value)
    {
        // A null parameter name shortens the arguments given to Call to the name alone; the stored
        // event keeps all three fields, nulls included.
        object?[] args = parameter is null ? [name] : [name, parameter, value];
        Call("LogEvent", args, () =>
        {
            ThrowWhileBroken();
            lock (_gate) _events.Add((name, parameter, value));
        });
    }

    public void SetUserProperty(string name, string value) => Call("SetUserProperty", [name, value], () =>
    {
        ThrowWhileBroken();
        lock (_gate) _properties[name] = value;
    });

    public void SetUserId(string id) => Call("SetUserId", [id], () =>
    {
        ThrowWhileBroken();
        UserId = id;
    });

    public void SetCrashUserId(string id)
    {
        // Writes its own journal entry, under "crash-reports", because Call belongs to a backend
        // built for "analytics". A failure is recorded with its exception and then rethrown to the
        // caller.
        try
        {
            ThrowWhileBroken();
            CrashUserId = id;
            Journal.Add(SdkCallKind.Call, "crash-reports", "SetUserId", [id], null, null);
        }
        catch (Exception e)
        {
            Journal.Add(SdkCallKind.Call, "crash-reports", "SetUserId", [id], null, e);
            throw;
        }
    }

    public Task<DependencyStatus> CheckAndFixDependencies() => Call("CheckAndFixDependencies", [], () =>
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        RunOnPool(() =>
        {
            // CheckResult is read when the pool work runs, so a value set after the request still
            // counts. SetResult comes last: whoever awaits the task finds Broken already cleared
            // and the callback journalled.
            var status = CheckResult;
            lock (_gate) Checks++;
            if (status == DependencyStatus.Available) Broken = false;
            Journal.Add(SdkCallKind.Callback, Surface, "CheckAndFixDependencies", [], status, null);
            done.SetResult(status);
        });
        return done.Task;
    });

    private void ThrowWhileBroken()
    {
        if (Broken) throw new InvalidOperationException("the analytics SDK's dependencies are not resolved");
    }
}
