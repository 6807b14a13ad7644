/*
 * Stamps a message with local time and the calling thread's id, then passes it to the platform log
 * at the chosen level.
 */
using System.Globalization;
using Platform.Diagnostics;

namespace Pelmora.Common;

/// <summary>Time-stamped log lines: "[hour:minute:second.millisecond-thread] text", numbers unpadded.</summary>
public static class DebugHelper
{
    public const string LOG_DEF = "ADD_LOG";
    /// <summary>
    /// 09:05:07.042 on thread 1 gives "[9:5:7.42-1]", where 42 counts milliseconds and is not a
    /// decimal fraction.
    /// </summary>
    public const string LOG_TIME = "[{0}:{1}:{2}.{3}-{4}] {5}";

    /// <summary>
    /// The full name is needed because plain Log means this method here.
    /// </summary>
    public static void Log(object? obj) => Platform.Diagnostics.Log.Info(Format(DateTime.Now, Environment.CurrentManagedThreadId, obj));

    public static void LogWarning(object? obj) => Platform.Diagnostics.Log.Warning(Format(DateTime.Now, Environment.CurrentManagedThreadId, obj));

    public static void LogError(object? obj) => Platform.Diagnostics.Log.Error(Format(DateTime.Now, Environment.CurrentManagedThreadId, obj));

    public static bool IsTest() => false;

    /// <summary>
    /// A null obj leaves the text after the bracket empty.
    /// </summary>
    internal static string Format(DateTime time, int thread, object? obj) =>
        string.Format(CultureInfo.InvariantCulture, LOG_TIME, time.Hour, time.Minute, time.Second, time.Millisecond, thread, obj);
}
