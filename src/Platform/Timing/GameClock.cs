// The game clock of one host.
//
// Contract:
// - Advanced once at the start of every frame by the host, on the main thread; every value is constant
//   for the rest of that frame.
// - Time (scaled game time) grows by DeltaTime = real frame time x TimeScale, and not at all while the
//   host is paused. UnscaledTime grows by the real frame time except while paused; RealtimeSinceStartup
//   always grows.
// - FixedDeltaTime is the step of the fixed-step callbacks; the host runs as many fixed steps in a frame
//   as scaled time allows (at most MaxFixedStepsPerFrame).
namespace Platform.Timing;

public sealed class GameClock
{
    public const int MaxFixedStepsPerFrame = 8;

    private double _time;
    private double _unscaledTime;
    private double _realtime;
    private double _fixedTime;

    /// <summary>The clock of the host running now.</summary>
    public static GameClock Main => Hosting.Host.Current?.Clock
        ?? throw new InvalidOperationException("No host is running.");

    /// <summary>Scaled game time in seconds, stopped while paused.</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    /// <summary>Scaled duration of the current frame in seconds (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledTime => (float)_unscaledTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds since the host started, paused or not.</summary>
    public float RealtimeSinceStartup => (float)_realtime;

    public double RealtimeAsDouble => _realtime;

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The frame rate the window host aims at (the headless host ignores it).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames started so far (the first frame is 1).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Advances the clock by one frame of <paramref name="realSeconds"/>; returns the number of
    /// fixed steps that fall into it.</summary>
    internal int BeginFrame(double realSeconds, bool paused)
    {
        if (realSeconds < 0) realSeconds = 0;
        FrameCount++;
        _realtime += realSeconds;
        if (paused)
        {
            DeltaTime = 0;
            UnscaledDeltaTime = 0;
            return 0;
        }
        var scaled = realSeconds * TimeScale;
        _time += scaled;
        _unscaledTime += realSeconds;
        DeltaTime = (float)scaled;
        UnscaledDeltaTime = (float)realSeconds;

        var steps = 0;
        var step = FixedDeltaTime;
        if (step <= 0) return 0;
        while (_fixedTime + step <= _time && steps < MaxFixedStepsPerFrame)
        {
            _fixedTime += step;
            steps++;
        }
        if (_fixedTime + step <= _time) _fixedTime = _time; // drop what could not be caught up
        return steps;
    }
}
