// The audio backend of each host, chosen on first use: a window host plays through the sound card (Raylib's
// audio device) and falls back to the silent backend, with one log line, when no device opens (a machine
// without a sound card, a virtual display); a headless host is silent. Use sets another backend (the
// recording one in tests); voices opened before keep theirs. Main thread of the host.
using Platform.Diagnostics;
using Platform.Hosting;

namespace Platform.Audio;

public static class AudioOutput
{
    public const string NoDeviceMessage = "audio: no audio device could be opened; sounds are silent";

    private static readonly HostLocal<Slot> Slots = new();

    /// <summary>The backend of <paramref name="host"/> (chosen on first call).</summary>
    public static IAudioBackend Of(Host host)
    {
        var slot = Slots.Of(host);
        return slot.Backend ??= Choose(host);
    }

    /// <summary>The running host's backend.</summary>
    public static IAudioBackend Current =>
        Of(Host.Current ?? throw new InvalidOperationException("No host is running: create a host before playing sounds."));

    public static void Use(Host host, IAudioBackend backend) => Slots.Of(host).Backend = backend;

    private static IAudioBackend Choose(Host host)
    {
        if (host.IsHeadless) return new SilentAudioBackend();
        if (RaylibAudioBackend.TryOpen() is { } device) return device;
        Log.Warning(NoDeviceMessage);
        return new SilentAudioBackend();
    }

    private sealed class Slot
    {
        public IAudioBackend? Backend;
    }
}
