using Platform.Diagnostics;

namespace com.kovexsdk.sdk;

/// <summary>The BI bridge's log: every line of the bridge goes through <see cref="Log"/>, written to the
/// engine's info log while <see cref="isLog"/> is set (from the start).</summary>
public static class Utils
{
    public static bool isLog = true;

    public static void Log(string msg)
    {
        if (isLog) Platform.Diagnostics.Log.Info(msg);
    }

    internal static void ResetStatics() => isLog = true;
}
