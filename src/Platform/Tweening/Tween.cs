// A running tween: moves a value from its start to its end over Duration seconds of game time (scaled,
// or real time when Unscaled), shaped by its ease, after an optional delay. Tweens advance once per frame
// in the per-frame stage, in start order; the completion callback runs once, in the frame the end value
// is applied. Killing stops it where it is (no completion). A tween whose target object is destroyed
// ends silently. Main thread only.
using Platform.Diagnostics;

namespace Platform.Tweening;

public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Func<bool> _targetAlive;
    private Action? _onComplete;
    private float _elapsed;

    internal Tween(object? target, float duration, Action<float> apply, Func<bool> targetAlive)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _apply = apply;
        _targetAlive = targetAlive;
    }

    /// <summary>What the tween animates (a transform for scale tweens), used to kill tweens by target.</summary>
    public object? Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool Unscaled { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Internal marker: which kind of value of the target the tween drives.</summary>
    internal string? Channel { get; init; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> the end value is applied and the
    /// completion callback runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete) Finish();
        IsPlaying = false;
    }

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsPlaying) return;
        if (!_targetAlive())
        {
            IsPlaying = false;
            return;
        }
        _elapsed += Unscaled ? unscaledDelta : scaledDelta;
        var t = _elapsed - Delay;
        if (t < 0) return;
        if (t >= Duration)
        {
            Finish();
            IsPlaying = false;
            return;
        }
        _apply(Easing.Evaluate(Ease, Duration <= 0 ? 1 : t / Duration));
    }

    private void Finish()
    {
        _apply(1f);
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        if (done is null) return;
        try { done(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
