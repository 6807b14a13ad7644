/*
 * Checks easing curves and the tweens that use them. Tweens are started through the static Tweens
 * class and advance as the host runs frames of 0.1 s. The tests follow a tween to its end, replace
 * it, delay it, freeze it and destroy its target. A tween that is killed stops playing but is
 * neither complete nor calls OnComplete.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Tweening;
using Xunit;

namespace Platform.Tests.Tweening;

public class TweensTests
{
    /// <summary>
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125, and OutCubic at 0.5 is 1 − 0.5³ = 0.875. OutBack at
    /// 2 gives 1 because progress beyond the end is clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    [InlineData(Ease.OutBack, 2f, 1f)]
    public void Eases_map_progress_and_keep_the_ends(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_eases_overshoot_the_end_between_the_ends()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void A_scale_tween_reaches_its_end_after_its_duration_and_completes_once()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var o = new SceneObject("icon");
        var completed = 0;
        Tweens.Scale(o.Transform, new Vector3(2, 2, 2), 0.4f).SetEase(Ease.Linear).OnComplete(() => completed++);

        host.RunFrames(2); // 0.2 s
        // Halfway through 0.4 s, the scale is halfway from 1 to 2.
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 3);
        // Runs well past the end, so that a second completion or an overshoot would show.
        host.RunFrames(5);

        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.Equal(1, completed);
        Assert.Empty(Tweens.Running);
    }

    [Fact]
    public void Starting_a_scale_tween_kills_the_running_one_on_that_object_only()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var firstDone = false;
        var first = Tweens.Scale(a.Transform, new Vector3(3), 1f).OnComplete(() => firstDone = true);
        var other = Tweens.Scale(b.Transform, new Vector3(3), 0.3f);
        host.RunFrames(2);

        // The first tween is 0.2 s into its 1 s here. The one on b has the same kind but another
        // target, so it must run on to its end.
        var second = Tweens.Scale(a.Transform, Vector3.One * 0.5f, 0.2f);
        host.RunFrames(5);

        Assert.False(first.IsPlaying);
        Assert.False(firstDone);
        Assert.True(second.IsComplete);
        Assert.True(other.IsComplete);
        Assert.Equal(Vector3.One * 0.5f, a.Transform.LocalScale);
        Assert.Equal(new Vector3(3), b.Transform.LocalScale);
    }

    [Fact]
    public void Delays_time_scale_and_destroyed_targets()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var values = new List<float>();
        var scaled = Tweens.Value(0, 10, 0.2f, values.Add).SetEase(Ease.Linear).SetDelay(0.1f);
        var real = new List<float>();
        // Ignores the time scale and lasts exactly one frame, so it reports its end value once.
        Tweens.Value(0, 1, 0.1f, real.Add).SetUnscaled();
        var gone = new SceneObject("gone");
        var orphan = Tweens.Scale(gone.Transform, Vector3.Zero, 1f);
        host.RunFrame();
        // The first frame has just used up the 0.1 s delay, so the scaled tween is held at
        // progress 0.
        host.Clock.TimeScale = 0f;
        SceneObject.DestroyImmediate(gone);
        host.RunFrames(3);

        Assert.All(values, v => Assert.Equal(0f, v)); // frozen at its start while the time scale is 0
        Assert.Equal([1f], real);
        Assert.False(orphan.IsPlaying);
        Assert.False(orphan.IsComplete);

        host.Clock.TimeScale = 1f;
        host.RunFrames(4);
        // Once time runs again, 0.1 s of 0.2 s gives 5 and the next frame 10. Distinct folds the
        // repeated zeros of the frozen frames.
        Assert.Equal([0f, 5f, 10f], values.Select(v => MathF.Round(v, 3)).Distinct());
        Assert.True(scaled.IsComplete);
    }
}
