// The sound card through Raylib's audio device (one per process, opened on first use and kept). Each clip
// is decoded once (WAV or OGG) into a sound; each voice is an alias of it with its own volume and pitch,
// so one clip can play several times at once. A looping voice starts over in Tick when its clip ends.
// Pitch is the playback rate, so its magnitude is used (a device cannot play backwards) and it never goes
// below 0.01. Main thread.
using Platform.Assets;
using Platform.Diagnostics;
using Raylib_cs;

namespace Platform.Audio;

public sealed class RaylibAudioBackend : IAudioBackend
{
    private static RaylibAudioBackend? _shared;
    private static bool _tried;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioBackend() { }

    public string Name => "raylib";

    /// <summary>The process's audio device, opened on first call; null when none can be opened.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (_tried) return _shared;
        _tried = true;
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) _shared = new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("audio: the audio library cannot be loaded: " + e.Message);
        }
        return _shared;
    }

    public IAudioVoice? Open(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            if (!TryDecode(clip, out sound)) return null;
            _sounds[clip] = sound;
        }
        return new Voice(Raylib.LoadSoundAlias(sound));
    }

    private static bool TryDecode(AudioClip clip, out Sound sound)
    {
        sound = default;
        if (clip.Data.Length == 0) return false;
        var wave = Raylib.LoadWaveFromMemory(clip.FileType.ToLowerInvariant(), clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning("audio: clip \"" + clip.Name + "\" cannot be decoded");
            return false;
        }
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound);
    }

    /// <summary>Keeps the device open (it is the process's); sounds stay decoded for the process.</summary>
    public void Dispose() { }

    private sealed class Voice(Sound sound) : IAudioVoice
    {
        private bool _playing;
        private bool _disposed;
        private float _volume = 1f;
        private float _pitch = 1f;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (!_disposed) Raylib.SetSoundVolume(sound, _volume);
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                _pitch = value;
                if (!_disposed) Raylib.SetSoundPitch(sound, Math.Max(Math.Abs(value), 0.01f));
            }
        }

        public bool Loop { get; set; }

        public bool IsPlaying => _playing && !_disposed && (Loop || Raylib.IsSoundPlaying(sound));

        public void Play()
        {
            if (_disposed) return;
            _playing = true;
            Raylib.PlaySound(sound);
        }

        public void Stop()
        {
            _playing = false;
            if (!_disposed) Raylib.StopSound(sound);
        }

        public void Tick()
        {
            if (_playing && Loop && !_disposed && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
        }

        public void Dispose()
        {
            if (_disposed) return;
            Stop();
            _disposed = true;
            Raylib.UnloadSoundAlias(sound);
        }
    }
}
