// The backend of tests: voices keep time as the silent backend's do, and every Play, Stop and Dispose is
// written down in order (Events), with the voice's number (in the order voices were opened) and its
// settings. Voices lists every voice opened.
using Platform.Assets;

namespace Platform.Audio;

public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = [];
    private readonly List<RecordedVoice> _voices = [];

    public string Name => "recording";

    public IReadOnlyList<AudioEvent> Events => _events;

    public IReadOnlyList<IAudioVoice> Voices => _voices;

    /// <summary>Voices playing now.</summary>
    public IEnumerable<IAudioVoice> Playing => _voices.Where(v => v.IsPlaying);

    public IAudioVoice? Open(AudioClip clip)
    {
        var voice = new RecordedVoice(this, clip, _voices.Count);
        _voices.Add(voice);
        return voice;
    }

    public void ClearEvents() => _events.Clear();

    public void Dispose() { }

    private sealed class RecordedVoice(RecordingAudioBackend backend, AudioClip clip, int number) : ClockVoice(clip)
    {
        public override void Play()
        {
            base.Play();
            Write(AudioEventKind.Play);
        }

        public override void Stop()
        {
            base.Stop();
            Write(AudioEventKind.Stop);
        }

        public override void Dispose()
        {
            if (IsDisposed) return;
            base.Dispose();
            Write(AudioEventKind.Dispose);
        }

        private void Write(AudioEventKind kind) => backend._events.Add(new AudioEvent(kind, number, Clip.Name, Volume, Pitch, Loop));
    }
}
