// A component that plays one clip on its host's audio backend: volume, pitch, looping and a spatial share
// (0 is a plain 2D sound; the platform mixes every sound in 2D and keeps the value for the callers that
// set it). Play starts the clip from its beginning on a voice of its own; Stop, disabling or destroying
// the component stops it. A player without a clip, or whose clip cannot be decoded, plays nothing.
// Main thread.
using Platform.Assets;
using Platform.Scene;

namespace Platform.Audio;

public sealed class SoundPlayer : Component
{
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice is not null) _voice.Pitch = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>0 (2D) .. 1 (3D).</summary>
    public float Spatial { get; set; }

    public bool IsPlaying => IsAlive && _voice is { IsPlaying: true };

    public void Play()
    {
        if (!IsActiveAndEnabled || !AssetObject.Alive(Clip)) return;
        if (_voice is null || !ReferenceEquals(_voiceClip, Clip))
        {
            _voice?.Dispose();
            _voice = AudioOutput.Of(Owner.Scene.Host).Open(Clip);
            _voiceClip = Clip;
            if (_voice is null) return;
        }
        _voice.Volume = _volume;
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
        _voice.Play();
    }

    public void Stop() => _voice?.Stop();

    protected override void OnFrame() => _voice?.Tick();

    protected override void OnDisable() => _voice?.Stop();

    protected override void OnDestroyed()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
