// The headless host: the same frame loop with no window, no drawing and no audio, and a manual clock
// that advances a fixed FrameTime per frame, so tests run fast and the same every time.
namespace Platform.Hosting;

public sealed class HeadlessHost : Host
{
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

    protected override double NextFrameSeconds() => FrameTime;
}
