using Platform.Timing;

namespace Tebrin.Core.Tools;

/// <summary>Random numbers from the engine's generator and the Unix time stamp.</summary>
public static class Utils
{
    private static readonly DateTime _epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock read by <see cref="GetTimeStamp"/> (tests replace it).</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>A uniform integer in [a, b).</summary>
    public static int RandRange(int a, int b) => GameRandom.Range(a, b);

    /// <summary>A uniform float in [a, b].</summary>
    public static float RandRange(float a, float b) => GameRandom.Range(a, b);

    /// <summary>The current UTC time since the Unix epoch, in seconds (or milliseconds when
    /// <paramref name="bflag"/> is false), rounded to the nearest whole number, halves to even.</summary>
    public static long GetTimeStamp(bool bflag = true)
    {
        var span = Clock.GetUtcNow().UtcDateTime - _epoch;
        return (long)Math.Round(bflag ? span.TotalSeconds : span.TotalMilliseconds, MidpointRounding.ToEven);
    }
}
