namespace Platform.Sdk;

/// <summary>The crash-report part of the app-analytics SDK: the user id its reports carry. Journalled
/// under "crash-reports"; it shares the analytics stand-in's dependencies and faults.</summary>
public static class CrashReports
{
    public static void SetUserId(string id) => AppAnalytics.Backend.SetCrashUserId(id);
}
