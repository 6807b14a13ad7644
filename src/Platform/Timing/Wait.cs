// The waits a frame task can yield. `yield return null` waits one frame; everything else is one of these,
// a nested routine (IEnumerator), another FrameTask, or a Task.
namespace Platform.Timing;

public static class Wait
{
    /// <summary>Waits until the scaled game time has advanced by <paramref name="seconds"/>.</summary>
    public static IFrameWait Seconds(float seconds) => new ScaledSecondsWait(GameClock.Main, seconds);

    /// <summary>Waits until real time has advanced by <paramref name="seconds"/> (ignores pause and scale).</summary>
    public static IFrameWait RealSeconds(float seconds) => new RealSecondsWait(GameClock.Main, seconds);

    public static IFrameWait Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static IFrameWait While(Func<bool> condition) => new ConditionWait(condition, false);

    private sealed class ScaledSecondsWait(GameClock clock, float seconds) : IFrameWait
    {
        private readonly double _until = clock.TimeAsDouble + seconds;
        public bool KeepWaiting => clock.TimeAsDouble < _until;
    }

    private sealed class RealSecondsWait(GameClock clock, float seconds) : IFrameWait
    {
        private readonly double _until = clock.RealtimeAsDouble + seconds;
        public bool KeepWaiting => clock.RealtimeAsDouble < _until;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : IFrameWait
    {
        public bool KeepWaiting => condition() != until;
    }
}
