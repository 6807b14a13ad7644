// The app-analytics SDK's surface: events with no or one text parameter, user properties, the user id,
// and the asynchronous dependency check-and-fix. Calls are journalled under "analytics". Any call may
// throw while the SDK's dependencies are broken (AppAnalyticsDriver.Broken) or a fault is armed; a
// check-and-fix that yields Available repairs them. The check runs on the thread pool and its task
// completes there; continuations run where the task library schedules them (tests wait for what they
// do with SdkJournal.WaitFor).
namespace Platform.Sdk;

public static class AppAnalytics
{
    private static AppAnalyticsBackend _backend = new();

    /// <summary>The control side of the stand-in (tests, the desktop program); it also covers CrashReports.</summary>
    public static AppAnalyticsDriver Driver => new(_backend);

    internal static AppAnalyticsBackend Backend => _backend;

    public static void LogEvent(string name) => _backend.LogEvent(name, null, null);

    public static void LogEvent(string name, string parameterName, string parameterValue) => _backend.LogEvent(name, parameterName, parameterValue);

    public static void SetUserProperty(string name, string value) => _backend.SetUserProperty(name, value);

    public static void SetUserId(string id) => _backend.SetUserId(id);

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => _backend.CheckAndFixDependencies();

    internal static void ResetStandIn()
    {
        var old = _backend;
        _backend = new AppAnalyticsBackend();
        old.Dispose();
    }
}
