/*
 * Checks the host's clock: scaled time obeys pause and time scale, real time ignores both, and
 * fixed steps are driven by scaled time. Frames have a set length, so the expected values are
 * plain sums.
 */
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Timing;

public class GameClockTests
{
    [Fact]
    public void Scaled_time_stops_while_paused_and_follows_the_time_scale_while_real_time_always_runs()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        host.RunFrames(2);
        Assert.Equal(0.2f, host.Clock.Time, 5);
        host.SetPaused(true);
        host.RunFrames(3);
        Assert.Equal(0.2f, host.Clock.Time, 5);
        Assert.Equal(0f, host.Clock.DeltaTime);
        // All five frames count here, the three paused ones included.
        Assert.Equal(0.5f, host.Clock.RealtimeSinceStartup, 5);
        host.SetPaused(false);
        host.Clock.TimeScale = 0.5f;
        host.RunFrame();
        // 0.2 s plus one frame of 0.1 s at half speed.
        Assert.Equal(0.25f, host.Clock.Time, 5);
        Assert.Equal(0.05f, host.Clock.DeltaTime, 5);
        Assert.Equal(0.1f, host.Clock.UnscaledDeltaTime, 5);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        protected override void OnFixedStep() => Steps++;
    }

    [Theory]
    [InlineData(1.0 / 60, 60, 30)]
    [InlineData(0.1, 10, 30)]
    public void Fixed_steps_follow_scaled_time(double frameTime, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        host.Clock.FixedDeltaTime = 1f / 30f;
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        host.RunFrames(frames);
        // Both cases cover 1 s, which is 30 steps of 1/30 s; rounding may leave the last step just
        // short, so 29 passes too.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
    }
}
