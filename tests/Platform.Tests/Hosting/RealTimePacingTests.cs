using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Hosting;

/// <summary>Real-time pacing of the headless host, on a fake steady clock whose waits advance it.</summary>
public class RealTimePacingTests
{
    private sealed class FakeClock
    {
        public double Now;
        public readonly List<double> Waits = [];

        /// <summary>Real time each frame's work takes, by frame index (the rest: none).</summary>
        public Func<int, double> Work = _ => 0;

        public FramePacer Pacer() => new(() => Now, seconds =>
        {
            Waits.Add(seconds);
            Now += seconds;
        });
    }

    [Fact]
    public void Frames_start_on_the_target_rate_and_the_game_clock_advances_with_real_time()
    {
        var clock = new FakeClock { Work = i => i == 3 ? 0.050 : 0.004 };
        using var host = new HeadlessHost(frameTime: 0);
        var starts = new List<double>();
        var frame = 0;
        host.AddSampler(() =>
        {
            starts.Add(clock.Now);
            clock.Now += clock.Work(frame++);
        });

        host.RunPaced(8, clock.Pacer());

        Assert.Equal(8, host.FramesRun);
        // On time at 60 a second; frame 3 overran by two periods and more, so the schedule restarts after it
        // instead of running the missed frames back to back.
        double[] expected = [0, 1 / 60.0, 2 / 60.0, 3 / 60.0, 3 / 60.0 + 0.050, 3 / 60.0 + 0.050 + 1 / 60.0, 3 / 60.0 + 0.050 + 2 / 60.0, 3 / 60.0 + 0.050 + 3 / 60.0];
        Assert.Equal(expected.Length, starts.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], starts[i], 9);
        // The game's clock followed real time, not the manual frame time of zero.
        Assert.Equal(clock.Now - 0.004 + 1 / 60.0, host.Clock.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void An_uncapped_rate_never_waits_and_the_manual_frame_time_applies_again_afterwards()
    {
        var clock = new FakeClock();
        using var host = new HeadlessHost(frameTime: 0.5);
        host.Clock.TargetFrameRate = 0;
        host.AddSampler(() => clock.Now += 0.001);

        host.RunPaced(5, clock.Pacer());
        Assert.Empty(clock.Waits);
        var afterPaced = host.Clock.RealtimeSinceStartup;

        host.RunFrames(2);
        Assert.Equal(afterPaced + 1.0, host.Clock.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void Quit_ends_a_real_time_run()
    {
        using var host = new HeadlessHost();
        host.AddSampler(() =>
        {
            if (host.FramesRun == 2) host.Quit();
        });
        host.RunRealTime(1000);
        Assert.Equal(3, host.FramesRun);
    }
}
