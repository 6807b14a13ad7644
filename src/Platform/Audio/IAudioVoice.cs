// One sound of a backend: a clip with its own volume, pitch and looping. Main thread; Tick once a frame
// while it may play (a looping voice starts over there when its clip has ended).
namespace Platform.Audio;

public interface IAudioVoice : IDisposable
{
    /// <summary>0..1.</summary>
    float Volume { get; set; }

    /// <summary>Playback rate: 1 is the clip's own, 0.5 an octave lower and twice as long.</summary>
    float Pitch { get; set; }

    bool Loop { get; set; }

    /// <summary>Sounding now: from Play until Stop, or until the clip's end for a voice that does not loop.</summary>
    bool IsPlaying { get; }

    /// <summary>Starts from the beginning (again, when playing).</summary>
    void Play();

    void Stop();

    void Tick();
}
