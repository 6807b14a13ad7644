// What plays sound: the window's audio device, a silent stand-in, or a recording one for tests. A host
// has one (AudioOutput); sound players open one voice on it per playing sound.
using Platform.Assets;

namespace Platform.Audio;

public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("raylib", "silent", "recording").</summary>
    string Name { get; }

    /// <summary>A voice for the clip, stopped; null when the clip's data cannot be decoded.</summary>
    IAudioVoice? Open(AudioClip clip);
}
