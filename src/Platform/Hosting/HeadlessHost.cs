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

    public void Resize(int width, int height) => Screen.Resize(width, height);

    protected override double NextFrameSeconds() => FrameTime;
}
