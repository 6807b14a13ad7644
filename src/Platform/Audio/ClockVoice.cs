// A voice that makes no sound and keeps time: it plays from Play until Stop, or, without looping, for the
// clip's length / |pitch| of the host's real (unscaled) time. The silent and the recording backends use it.
using Platform.Assets;
using Platform.Hosting;

namespace Platform.Audio;

internal class ClockVoice(AudioClip clip) : IAudioVoice
{
    private bool _started;
    private double _startedAt;

    public AudioClip Clip { get; } = clip;

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool IsDisposed { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (!_started || IsDisposed) return false;
            if (Loop) return true;
            var rate = Math.Abs(Pitch);
            return rate > 0 && Now() - _startedAt < Clip.Length / rate;
        }
    }

    public virtual void Play()
    {
        _started = true;
        _startedAt = Now();
    }

    public virtual void Stop() => _started = false;

    public void Tick() { }

    public virtual void Dispose()
    {
        _started = false;
        IsDisposed = true;
    }

    private static double Now() => Host.Current?.Clock.UnscaledTime ?? 0;
}
