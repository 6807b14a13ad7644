/*
 * Checks when a SoundPlayer counts as playing and what it asks of the audio backend. Time moves by
 * host frames and not by the wall clock, so a test sets the frame time and runs frames to reach a
 * given moment. Most tests install a recording backend and read its events or voices; the last one
 * uses the silent backend a headless host has by default.
 */
using Platform.Assets;
using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Audio;

public class SoundPlayerTests
{
    private static AudioClip Clip(double seconds, string name = "beep") => new(name, WavFile.Silence(seconds), ".wav");

    /// <summary>
    /// The caller owns the host and must dispose it. Tests call this before they make scene
    /// objects, which are given no host of their own.
    /// </summary>
    private static (HeadlessHost Host, RecordingAudioBackend Audio) Recording()
    {
        var host = new HeadlessHost(frameTime: 0.1);
        var audio = new RecordingAudioBackend();
        AudioOutput.Use(host, audio);
        return (host, audio);
    }

    /// <summary>
    /// Playing time is the clip length over the size of the pitch; the sign does not shorten or
    /// lengthen it. A one-second clip lasts 1 s at pitch 1, 2 s at 0.5 and 0.5 s at -2, and the
    /// rows probe 0.05 s to either side.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.95, true)]
    [InlineData(1.0, 1.05, false)]
    [InlineData(0.5, 1.95, true)]
    [InlineData(0.5, 2.05, false)]
    [InlineData(-2.0, 0.45, true)]
    [InlineData(-2.0, 0.55, false)]
    public void A_sound_that_does_not_loop_plays_for_its_length_over_the_pitch(double pitch, double after, bool playing)
    {
        var (host, _) = Recording();
        using (host)
        {
            var player = new SceneObject("s").AddComponent<SoundPlayer>();
            player.Clip = Clip(1.0);
            player.Pitch = (float)pitch;
            player.Play();
            // One frame as long as the whole wait brings the clock to the moment in question.
            host.SetFrameTime(after);
            host.RunFrame();
            Assert.Equal(playing, player.IsPlaying);
        }
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_destroying_its_object_stops_and_frees_its_voice()
    {
        var (host, audio) = Recording();
        using (host)
        {
            var o = new SceneObject("loop");
            var player = o.AddComponent<SoundPlayer>();
            player.Clip = Clip(0.2, "pad");
            player.Loop = true;
            player.Volume = 0.7f;
            player.Play();
            // Twenty frames of 0.1 s make 2 s, ten times the clip's length.
            host.RunFrames(20);
            Assert.True(player.IsPlaying);
            player.Stop();
            Assert.False(player.IsPlaying);
            player.Play();
            SceneObject.DestroyImmediate(o);
            // The first Stop is the explicit call. The second comes from destroying the object
            // while it plays, and must precede Dispose.
            Assert.Equal(
                [AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Dispose],
                audio.Events.Select(e => e.Kind));
            Assert.All(audio.Events, e => Assert.Equal(new AudioEvent(e.Kind, 0, "pad", 0.7f, 1f, true), e));
            Assert.Empty(audio.Playing);
        }
    }

    [Fact]
    public void Nothing_plays_without_a_live_clip_or_on_an_inactive_object()
    {
        var (host, audio) = Recording();
        using (host)
        {
            var none = new SceneObject("none").AddComponent<SoundPlayer>();
            none.Play();
            var gone = new SceneObject("gone").AddComponent<SoundPlayer>();
            gone.Clip = Clip(1);
            // Destroyed after it was assigned, so the player still refers to a clip, but a dead
            // one.
            gone.Clip.Destroy();
            gone.Play();
            var hidden = new SceneObject("hidden");
            hidden.SetActive(false);
            var inactive = hidden.AddComponent<SoundPlayer>();
            inactive.Clip = Clip(1);
            inactive.Play();
            // No voice may even be created, which is stricter than finding none playing.
            Assert.Empty(audio.Voices);
        }
    }

    [Fact]
    public void A_headless_host_is_silent_and_its_sounds_still_keep_time()
    {
        using var host = new HeadlessHost(frameTime: 0.25);
        Assert.IsType<SilentAudioBackend>(AudioOutput.Of(host));
        var player = new SceneObject("s").AddComponent<SoundPlayer>();
        player.Clip = Clip(1.0);
        player.Play();
        // Three frames reach 0.75 s of the 1 s clip and two more reach 1.25 s, so neither check
        // falls on the exact end.
        host.RunFrames(3);
        Assert.True(player.IsPlaying);
        host.RunFrames(2);
        Assert.False(player.IsPlaying);
    }
}
