namespace Platform.Diagnostics;

/// <summary>The one counter that numbers the records of every call journal (the Java bridge's, the SDK
/// stand-ins'), so records of different journals sort into the order the calls happened. Thread-safe.</summary>
internal static class CallSequence
{
    private static long _last;

    public static long Next() => Interlocked.Increment(ref _last);
}
