/*
 * Plays a short clip in a real window and checks that the audio backend and the log agree, whether
 * or not the machine has a sound device.
 */
using Platform.Assets;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Testing;
using Xunit;

namespace Platform.EndToEnd.Tests.Audio;

/// <summary>Sound in a real window: the sound card when the machine has one, else silence that says so.</summary>
public class WindowAudioTests
{
    [WindowFact]
    public void A_window_plays_through_the_audio_device_or_silently_with_one_line_saying_there_is_none()
    {
        using var capture = new LogCapture();
        using var host = new WindowHost(540, 960);
        var player = new SceneObject("s").AddComponent<SoundPlayer>();
        player.Clip = new AudioClip("beep", WavFile.Silence(5), ".wav");
        player.Play();
        host.RunFrame();
        var backend = AudioOutput.Of(host);
        // Holds on the silent backend too, so game code sees a playing sound without a device.
        Assert.True(player.IsPlaying);
        var noDevice = capture.Entries.Count(e => e.Message == AudioOutput.NoDeviceMessage);
        // The notice must appear exactly once with the silent backend and not at all with a real
        // device.
        Assert.Equal(backend is SilentAudioBackend ? 1 : 0, noDevice);
        Assert.True(backend is SilentAudioBackend or RaylibAudioBackend, backend.Name);
    }
}
