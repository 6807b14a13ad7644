// The headless host: the same frame loop with no window, no drawing and no audio, and a manual clock
// that advances a fixed FrameTime per frame, so tests run fast and the same every time. RunRealTime
// instead paces the frames in real time at the clock's target rate, as the window does (the program's
// headless runs: requests and timers on real time get the time they would get in the window).
using System.Diagnostics;

namespace Platform.Hosting;

public sealed class HeadlessHost : Host
{
    private FramePacer? _pacer;

    public HeadlessHost(int width = 540, int height = 960, double frameTime = 1.0 / 60.0)
        : base(width, height, headless: true)
    {
        FrameTime = frameTime;
    }

    /// <summary>Real seconds each frame lasts.</summary>
    public double FrameTime { get; private set; }

    public void SetFrameTime(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        FrameTime = seconds;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames paced in real time at <see cref="Timing.GameClock.TargetFrameRate"/> (as fast as
    /// they go while it is 0), each as long as the real time since the previous one, until
    /// <paramref name="maxFrames"/> ran or Quit was asked. The manual frame time applies again afterwards.</summary>
    public void RunRealTime(long maxFrames = long.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        RunPaced(maxFrames, new FramePacer(() => clock.Elapsed.TotalSeconds, WaitRealTime));
    }

    internal void RunPaced(long maxFrames, FramePacer pacer)
    {
        _pacer = pacer;
        try
        {
            for (long i = 0; i < maxFrames && !QuitRequested; i++) RunFrame();
        }
        finally
        {
            _pacer = null;
        }
    }

    private static void WaitRealTime(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // Sleep for the coarse part, then yield the last millisecond or so: frames start on time to well
        // under a millisecond without spinning a core for the whole wait.
        var coarse = (int)(seconds * 1000) - 1;
        if (coarse > 0) Thread.Sleep(coarse);
        while (Stopwatch.GetTimestamp() < until) Thread.Yield();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds)
    {
        if (FrameTime <= 0) throw new InvalidOperationException("Advance needs a frame time above zero.");
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> ran; true if it held.
    /// After the first 60 frames each further frame also yields the thread for a millisecond, so work that
    /// other threads must finish (file reads, requests) gets real time to do it.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
            if (i >= 60) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames, letting real time pass between them, until <paramref name="until"/> holds: for
    /// work that other threads finish (file reads, requests, pollers on real time). Throws a
    /// TimeoutException after <paramref name="seconds"/> of real time.</summary>
    public void PumpUntil(Func<bool> until, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"not done after {seconds} s");
            RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Makes the main-thread context current on the calling thread until the result is disposed,
    /// so work awaited between frames (a test body) continues in the frames' pump.</summary>
    public IDisposable EnterMainThread() => new ContextScope(MainThread);

    private sealed class ContextScope : IDisposable
    {
        private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

        public ContextScope(SynchronizationContext context) => SynchronizationContext.SetSynchronizationContext(context);

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
    }

    public void Resize(int width, int height) => Screen.Resize(width, height);

    protected override double NextFrameSeconds() => _pacer?.NextFrame(Clock.TargetFrameRate) ?? FrameTime;
}
