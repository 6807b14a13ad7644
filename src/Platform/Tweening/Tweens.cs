// The tween entry: starts tweens and advances them every frame of the current host.
//
// Scale(transform, to, duration) tweens a transform's local scale from its current value; starting a
// scale tween on a transform kills the one running on it (without its completion). Value(from, to,
// duration, set) tweens a number handed to a setter. Tweens run on a kept-alive object "Tweens" made on
// first use in the running host's scene (one per host); they advance in its per-frame callback. Main
// thread only.
using System.Numerics;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Tweening;

public static class Tweens
{
    private static readonly Hosting.HostLocal<RunnerSlot> Runners = new();

    private sealed class RunnerSlot
    {
        public TweenRunner? Runner;
    }

    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Kill(transform, "scale");
        var from = transform.LocalScale;
        var owner = transform.Owner;
        var tween = new Tween(transform, duration, k => transform.LocalScale = Vector3.Lerp(from, to, k), () => owner.IsAlive) { Channel = "scale" };
        return Start(tween);
    }

    public static Tween Value(float from, float to, float duration, Action<float> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Start(new Tween(null, duration, k => set(from + (to - from) * k), static () => true));
    }

    /// <summary>Kills every tween of the target (all kinds); returns how many were running.</summary>
    public static int Kill(object target, bool complete = false) => KillWhere(t => ReferenceEquals(t.Target, target), complete);

    /// <summary>The tweens running now, in start order.</summary>
    public static IReadOnlyList<Tween> Running => Runner()?.Tweens ?? [];

    private static void Kill(Transform transform, string channel) =>
        KillWhere(t => ReferenceEquals(t.Target, transform) && t.Channel == channel, complete: false);

    private static int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var runner = Runner();
        if (runner is null) return 0;
        var n = 0;
        foreach (var t in runner.Tweens.ToArray())
        {
            if (!t.IsPlaying || !match(t)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private static Tween Start(Tween tween)
    {
        var runner = Runner(create: true)!;
        runner.Tweens.Add(tween);
        return tween;
    }

    private static TweenRunner? Runner(bool create = false)
    {
        var slot = Runners.OfCurrent();
        if (slot is null) return create ? throw new InvalidOperationException("No host is running: tweens run in a host's frames.") : null;
        if (slot.Runner is { IsAlive: true } r) return r;
        slot.Runner = null;
        if (!create) return null;
        var o = new SceneObject("Tweens");
        o.KeepAcrossLoads();
        slot.Runner = o.AddComponent<TweenRunner>();
        return slot.Runner;
    }

    private sealed class TweenRunner : Component
    {
        public List<Tween> Tweens { get; } = [];

        protected override void OnFrame()
        {
            var clock = GameClock.Main;
            foreach (var t in Tweens.ToArray()) t.Step(clock.DeltaTime, clock.UnscaledDeltaTime);
            Tweens.RemoveAll(t => !t.IsPlaying);
        }
    }
}
