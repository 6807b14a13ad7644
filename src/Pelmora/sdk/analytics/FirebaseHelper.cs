// The app-analytics calls with one retry: each call goes to the SDK at once; if it throws, the SDK's
// dependency check-and-fix starts and, when it yields Available, a continuation repeats the same call
// once on the task library's thread (not the main thread); any other status is logged as an error. The
// caller never sees an error; an error of the repeated call is not caught (its continuation faults).
using Platform.Diagnostics;
using Platform.Sdk;
using Platform.Storage;

namespace Tebrin.SDK;

public static class FirebaseHelper
{
    /// <summary>The start's event "game_start", then the user property "purchased": "1" once a purchase
    /// was reported to the SDK ("FirebasePurchaseTimes" above 0), else "0".</summary>
    public static void Init()
    {
        Log("game_start");
        SetUserProperty("purchased", Preferences.GetInt(EventSDK.FirebasePurchaseTimesKey, 0) > 0 ? "1" : "0");
    }

    public static void Log(string value) => CallAndRetry(() => AppAnalytics.LogEvent(value));

    public static void Log(string name, string parameterName, string parameterValue) =>
        CallAndRetry(() => AppAnalytics.LogEvent(name, parameterName, parameterValue));

    public static void SetUserProperty(string key, string value) => CallAndRetry(() => AppAnalytics.SetUserProperty(key, value));

    /// <summary>The analytics user id, then the crash reports' user id, in one attempt.</summary>
    public static void SetUserID(string uid) => CallAndRetry(() =>
    {
        AppAnalytics.SetUserId(uid);
        CrashReports.SetUserId(uid);
    });

    private static void CallAndRetry(Action call)
    {
        try
        {
            call();
            return;
        }
        catch (Exception)
        {
            // Repaired and repeated below.
        }
        try
        {
            AppAnalytics.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                var status = task.Result;
                if (status == DependencyStatus.Available) call();
                else Platform.Diagnostics.Log.Error("Could not resolve all Firebase dependencies: " + status);
            }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Platform.Diagnostics.Log.Error("Could not resolve all Firebase dependencies: " + e.Message);
        }
    }
}
