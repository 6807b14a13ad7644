// The backend without a sound card: every voice plays in silence for as long as it would sound, so what
// depends on a sound playing (a loop is playing, a one-shot has ended) behaves as with a device.
using Platform.Assets;

namespace Platform.Audio;

public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public IAudioVoice? Open(AudioClip clip) => new ClockVoice(clip);

    public void Dispose() { }
}
