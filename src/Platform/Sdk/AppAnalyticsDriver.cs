namespace Platform.Sdk;

/// <summary>The app-analytics stand-in's control side (crash reports included): what the program logged
/// and set, what the dependency check yields, and faults.</summary>
public sealed class AppAnalyticsDriver
{
    private readonly AppAnalyticsBackend _backend;

    internal AppAnalyticsDriver(AppAnalyticsBackend backend) => _backend = backend;

    /// <summary>While true every call throws, as the SDK does with unresolved dependencies, until a
    /// check-and-fix yields Available.</summary>
    public bool Broken
    {
        get => _backend.Broken;
        set => _backend.Broken = value;
    }

    /// <summary>What the next dependency checks yield (Available by default).</summary>
    public DependencyStatus DependencyStatus
    {
        get => _backend.CheckResult;
        set => _backend.CheckResult = value;
    }

    /// <summary>The dependency checks run so far.</summary>
    public int Checks => _backend.Checks;

    public IReadOnlyList<(string Name, string? Parameter, string? Value)> Events => _backend.Events;

    public IReadOnlyDictionary<string, string> UserProperties => _backend.UserProperties;

    public string? UserId => _backend.UserId;

    public string? CrashReportUserId => _backend.CrashUserId;

    /// <summary>The next call of <paramref name="method"/> ("LogEvent", "SetUserProperty", "SetUserId",
    /// "CheckAndFixDependencies") throws once.</summary>
    public void FailNext(string method, Exception? error = null) => _backend.FailNext(method, error);

    public bool WaitIdle(TimeSpan? timeout = null) => _backend.WaitIdle(timeout);
}
