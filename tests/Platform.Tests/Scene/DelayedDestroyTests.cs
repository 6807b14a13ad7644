/*
 * Checks when a scene object dies after a delayed, zero-delay or immediate destroy, in frames of
 * 0.1 s.
 */
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Scene;

public class DelayedDestroyTests
{
    [Fact]
    public void An_object_destroyed_after_a_delay_goes_at_the_end_of_the_first_frame_past_it_in_scaled_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var o = new SceneObject("later");
        SceneObject.Destroy(o, 0.35f);
        // Three frames reach 0.3 s, short of 0.35. Five frames at time scale 0 add nothing, and
        // the next normal frame reaches 0.4 s and destroys the object.
        host.RunFrames(3);
        Assert.True(o.IsAlive);
        host.Clock.TimeScale = 0;
        host.RunFrames(5);
        Assert.True(o.IsAlive);
        host.Clock.TimeScale = 1;
        host.RunFrame();
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void A_delay_of_zero_destroys_at_the_end_of_this_frame_and_an_early_destroy_wins()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var now = new SceneObject("now");
        SceneObject.Destroy(now, 0f);
        var early = new SceneObject("early");
        SceneObject.Destroy(early, 5f);
        SceneObject.DestroyImmediate(early);
        host.RunFrame();
        Assert.False(now.IsAlive);
        Assert.False(early.IsAlive);
        // Runs 6 s past the pending 5 s destroy, which must do nothing to an object already gone.
        host.RunFrames(60);
    }
}
