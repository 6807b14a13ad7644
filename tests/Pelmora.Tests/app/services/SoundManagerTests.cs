/*
 * Plays silent clips from a temporary resource folder through SoundManager and checks what reaches
 * a recording audio backend. The constructor writes the files, points the resource root at them
 * and connects the backend to the host, all before the first sound is asked for. SoundManager
 * keeps its loops, clip cache, preload names and last loop in static members, and the on/off
 * switch in the preferences. Dispose therefore resets the statics after closing the host. The last
 * test reaches the same methods through Lua.
 */
using Pelmora.Tests.bindings;
using Platform.Assets;
using Platform.Audio;
using Platform.Hosting;
using Platform.Lua;
using Platform.Storage;
using Platform.Testing;
using Xunit;

namespace Pelmora.Tests.app.services;

public sealed class SoundManagerTests : IDisposable
{
    private readonly DataFolder _data = new();
    private readonly HeadlessHost _host = new(frameTime: 0.05);
    private readonly RecordingAudioBackend _audio = new();

    public SoundManagerTests()
    {
        var audio = Directory.CreateDirectory(Path.Combine(_data.Sibling("Resources"), "Internal", "Audio")).FullName;
        // The lengths matter: beep lasts 1 s, which the lifetime figures build on, and the loops
        // last 2 s, longer than the few 0.05 s frames a step list takes.
        foreach (var (name, seconds) in new[] { ("a", 2.0), ("b", 2.0), ("c", 2.0), ("beep", 1.0) })
            File.WriteAllBytes(Path.Combine(audio, name + ".wav"), WavFile.Silence(seconds));
        PackagedResources.Root = Path.Combine(_data.Root, "Resources");
        AudioOutput.Use(_host, _audio);
    }

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// LoopSounds can be null before the first loop, which reads as an empty list. The names are
    /// sorted because a dictionary promises no order.
    /// </summary>
    private string PlayingLoops() => string.Join(",", (SoundManager.LoopSounds ?? []).Where(p => p.Value.IsPlaying).Select(p => p.Key).Order());

    // Steps: "L:x" PlayLoopSound(x), "D:x" DestroyLoopSound(x), "S:1"/"S:0" SwitchSound(on/off).
    [Theory]
    [InlineData("L:a L:a", "a", "a", 1)]
    [InlineData("L:a L:b S:0", "", "b", 2)]
    [InlineData("L:a L:b S:0 L:c S:1", "b", "b", 2)]
    [InlineData("L:a L:b S:0 S:1 S:1", "b", "b", 2)]
    [InlineData("L:a L:b S:0 S:1 L:a", "a,b", "a", 2)]
    [InlineData("L:a S:0 S:0 S:1", "a", "a", 1)]
    [InlineData("L:a L:b D:b S:0 S:1", "", "b", 2)]
    [InlineData("D:x L:missing L:", "", "", 0)]
    [InlineData("S:0 L:a S:1", "", "", 0)]
    public void Loops_follow_the_switch_and_switching_on_resumes_only_the_last_loop(string steps, string playing, string last, int voices)
    {
        foreach (var step in steps.Split(' '))
        {
            // "L:" yields an empty name here, which must start nothing and leave lastLoopSound
            // empty.
            var arg = step[2..];
            switch (step[0])
            {
                case 'L': SoundManager.PlayLoopSound(arg); break;
                case 'D': SoundManager.DestroyLoopSound(arg); break;
                case 'S': SoundManager.SwitchSound(arg == "1"); break;
            }
            _host.RunFrame();
        }
        // In "L:a L:b D:b S:0 S:1" the destroyed b is still the last loop. Switching on finds
        // nothing to resume for it and does not fall back to a, so nothing plays.
        Assert.Equal(playing, PlayingLoops());
        // A loop asked for while the switch is off is not remembered: in "L:a L:b S:0 L:c S:1" the
        // last loop stays b, and b is what resumes.
        Assert.Equal(last, SoundManager.lastLoopSound);
        // Repeating or resuming a loop reuses its voice, as in "L:a L:a" with one. A destroyed
        // loop's voice still counts, so this is the number opened, not the number sounding.
        Assert.Equal(voices, _audio.Voices.Count);
        Assert.All(_audio.Events.Where(e => e.Kind == AudioEventKind.Play), e => Assert.Equal((0.7f, true), (e.Volume, e.Loop)));
    }

    [Fact]
    public void The_switch_is_stored_and_a_loop_stays_listed_while_stopped()
    {
        SoundManager.PlayLoopSound("a");
        SoundManager.SwitchSound(false);
        // The fallback is the opposite of the expected value, so a setting that was never stored
        // would fail the check.
        Assert.Equal(0, Preferences.GetInt("SOUND_SWITCH", 1));
        Assert.True(SoundManager.LoopSounds!.ContainsKey("a"));
        Assert.Equal("clipObj_a", SoundManager.LoopSounds["a"].Owner.Name);
        SoundManager.SwitchSound(true);
        Assert.Equal(1, Preferences.GetInt("SOUND_SWITCH", 0));
    }

    [Theory]
    [InlineData(1.0, 1.1)]
    [InlineData(0.5, 2.1)]
    [InlineData(-2.0, 0.6)]
    [InlineData(2.0, 0.6)]
    public void A_one_shot_object_lives_for_the_clip_length_over_the_pitch_plus_a_tenth(double pitch, double lifetime)
    {
        // The lifetime is 1 s / |pitch| + 0.1: pitch 0.5 gives 2.1 and -2 gives 0.6. The sign is
        // dropped for the lifetime only; the backend still receives the signed pitch.
        SoundManager.PlaySound("beep", (float)pitch);
        var o = _host.Scene.FindPath("SoundManager/clipObj_beep")!;
        Assert.NotNull(o);
        // Stops 0.07 s short of the end and then goes 0.03 s past it, which leaves room for the
        // 0.05 s frame steps.
        _host.Advance(lifetime - 0.07);
        Assert.True(o.IsAlive);
        _host.Advance(0.1);
        Assert.False(o.IsAlive);
        Assert.Equal(new AudioEvent(AudioEventKind.Play, 0, "beep", 0.7f, (float)pitch, false), _audio.Events[0]);
    }

    [Fact]
    public void One_shots_of_one_name_play_side_by_side_and_none_play_while_the_switch_is_off_or_without_a_clip()
    {
        SoundManager.PlaySound("beep");
        SoundManager.PlaySound("beep");
        // Unlike loops, one-shots are not keyed by name, so the second call opens its own object
        // and voice beside the first.
        Assert.Equal(2, _audio.Playing.Count());
        Assert.Equal(2, SoundManager.SoundObj!.Children.Count(c => c.Name == "clipObj_beep"));
        SoundManager.SwitchSound(false);
        SoundManager.PlaySound("beep");
        // The switch is turned on again so that the next three calls fail for want of a clip and
        // not because sound is off.
        SoundManager.SwitchSound(true);
        SoundManager.PlaySound("nothing");
        SoundManager.PlaySound("");
        SoundManager.PlaySound(null);
        Assert.Equal(2, _audio.Voices.Count);
    }

    [Fact]
    public void The_clip_cache_hands_out_the_live_clip_and_loads_again_once_it_is_destroyed()
    {
        var first = SoundManager.LoadAudioClip("beep")!;
        Assert.Same(first, SoundManager.LoadAudioClip("beep"));
        // The cache still has an entry for the destroyed clip, so a lookup must test whether the
        // clip is alive and not just whether the key exists.
        first.Destroy();
        var second = SoundManager.LoadAudioClip("beep")!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.Null(SoundManager.LoadAudioClip("../beep"));
        Assert.Null(SoundManager.LoadAudioClip("missing"));
        // A failed load leaves no entry behind, and the reloaded beep took over the old key.
        Assert.Equal(["beep"], SoundManager.loadedAudioClips.Keys);

        SoundManager.AddPreloadAudioClipsName("a");
        SoundManager.AddPreloadAudioClipsName("b");
        SoundManager.AddPreloadAudioClipsName("missing");
        SoundManager.RemovePreloadAudioClipsName("b");
        // Names are just collected until this call loads them. b was withdrawn and missing has no
        // file, so a is the one clip added.
        SoundManager.PreloadAudioClips();
        Assert.Equal(["a", "beep"], SoundManager.loadedAudioClips.Keys.Order());
        SoundManager.RemoveLoadedAudioClip("a");
        Assert.Equal(["beep"], SoundManager.loadedAudioClips.Keys);
        // Names and clips are cleared separately. Had the names been kept, the following preload
        // would bring a back.
        SoundManager.ClearPreloadAudioClipsNames();
        SoundManager.ClearAllLoadedAudioClips();
        SoundManager.PreloadAudioClips();
        Assert.Empty(SoundManager.loadedAudioClips);
    }

    [Fact]
    public void Scripts_play_with_or_without_a_pitch_and_a_call_without_a_name_is_an_argument_error()
    {
        using var vm = BoundLua.Open();
        vm.DoString("SoundManager.PlaySound('beep'); SoundManager.PlaySound('beep', 0.5); SoundManager.PlayLoopSound('a')");
        // Without a pitch the script call plays at 1. Events come in call order, and the third is
        // the loop.
        Assert.Equal([(1f, false), (0.5f, false), (1f, true)], _audio.Events.Select(e => (e.Pitch, e.Loop)));
        // The binding itself reports the missing name as a script error, and the message names the
        // method called.
        Assert.Contains("invalid arguments to method: SoundManager.PlaySound", Assert.Throws<LuaScriptException>(() => vm.DoString("SoundManager.PlaySound()")).Message);
        Assert.Contains("invalid arguments to ctor method: SoundManager.New", Assert.Throws<LuaScriptException>(() => vm.DoString("SoundManager.New(1)")).Message);
        vm.DoString("SoundManager.SwitchSound(false)");
        Assert.Equal(0, Preferences.GetInt("SOUND_SWITCH", 1));
    }
}
