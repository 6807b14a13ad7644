// The scripts' sound service: one-shot sounds, named looped sounds, the clip cache and its preload list,
// and the global switch "SOUND_SWITCH" (1 on, the default; 0 off). Clips are packaged resources under
// "Internal/Audio/" (WAV or OGG). Every sound plays on a sound player of its own, on an object
// "clipObj_" + name under the persistent object "SoundManager". A one-shot's object is destroyed once the
// sound has ended: after the clip's length / |pitch| + 0.1 s (a clip at half pitch plays twice as long).
// Turning the switch back on resumes only the loop started or resumed last. Main thread.
using Platform.Assets;
using Platform.Audio;
using Platform.Java;
using Platform.Scene;
using Tebrin.Core.Tools;

public class SoundManager
{
    public const string SwitchKey = "SOUND_SWITCH";
    public const float Volume = 0.7f;

    /// <summary>Time a one-shot's object outlives its sound.</summary>
    public const float OneShotGrace = 0.1f;

    // The smallest playback rate a one-shot's lifetime is reckoned with (a pitch of 0 would never end).
    private const float SlowestRate = 0.01f;

    public static SceneObject? SoundObj;
    public static string lastLoopSound = "";
    public static SoundPlayer? MusicAudio;
    public static Dictionary<string, SoundPlayer>? LoopSounds;
    public static readonly string AudioFilePathe = "Internal/Audio/";
    public static Dictionary<string, AudioClip> loadedAudioClips = new(StringComparer.Ordinal);
    public static HashSet<string> preloadClipNames = new(StringComparer.Ordinal);
    private static JavaObject? androidObj;

    public static void Init()
    {
        SoundObj = new SceneObject("SoundManager");
        SoundObj.KeepAcrossLoads();
        MusicAudio = SoundObj.GetComponent<SoundPlayer>() ?? SoundObj.AddComponent<SoundPlayer>();
        LoopSounds ??= new Dictionary<string, SoundPlayer>(StringComparer.Ordinal);
        lastLoopSound = "";
    }

    private static bool SwitchedOn => PlayerPrefsManager.GetInt(SwitchKey, 1) != 0;

    private static void EnsureInit()
    {
        if (SoundObj is not { IsAlive: true }) Init();
    }

    /// <summary>How long a one-shot's object lives: the sound's length at that pitch, plus the grace.</summary>
    public static float OneShotLifetime(float clipLength, float pitch) =>
        clipLength / Math.Max(Math.Abs(pitch), SlowestRate) + OneShotGrace;

    public static void PlaySound(string? name, float pitch = 1f)
    {
        if (!SwitchedOn || string.IsNullOrEmpty(name)) return;
        EnsureInit();
        var clip = LoadAudioClip(name);
        if (clip is null) return;
        var player = NewSoundObject(name).AddComponent<SoundPlayer>();
        player.Clip = clip;
        player.Volume = Volume;
        player.Pitch = pitch;
        player.Play();
        SceneObject.Destroy(player.Owner, OneShotLifetime(clip.Length, pitch));
    }

    public static void PlayLoopSound(string? name)
    {
        if (!SwitchedOn || string.IsNullOrEmpty(name)) return;
        EnsureInit();
        var loops = LoopSounds!;
        if (!loops.TryGetValue(name, out var player) || !player.IsAlive)
        {
            var clip = LoadAudioClip(name);
            if (clip is null) return;
            lastLoopSound = name;
            player = NewSoundObject(name).AddComponent<SoundPlayer>();
            player.Clip = clip;
            player.Loop = true;
            player.Spatial = 0f;
            player.Volume = Volume;
            player.Play();
            loops[name] = player;
            return;
        }
        if (player.IsPlaying) return;
        player.Play();
        lastLoopSound = name;
    }

    public static void DestroyLoopSound(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        EnsureInit();
        if (!LoopSounds!.Remove(name, out var player)) return;
        if (!player.IsAlive) return;
        player.Stop();
        SceneObject.Destroy(player.Owner);
    }

    public static void SwitchSound(bool on)
    {
        EnsureInit();
        var stored = PlayerPrefsManager.GetInt(SwitchKey, 1);
        if (on)
        {
            if (stored == 1) return;
            PlayerPrefsManager.SetInt(SwitchKey, 1);
            MusicAudio?.Play();
            if (LoopSounds!.TryGetValue(lastLoopSound, out var last) && last.IsAlive) last.Play();
        }
        else
        {
            if (stored != 1) return;
            PlayerPrefsManager.SetInt(SwitchKey, 0);
            MusicAudio?.Stop();
            foreach (var player in LoopSounds!.Values)
                if (player.IsAlive) player.Stop();
        }
    }

    /// <summary>The cached clip of that name while it is alive, else the packaged clip (cached); null when
    /// there is none or it cannot be read.</summary>
    public static AudioClip? LoadAudioClip(string? clipName)
    {
        if (clipName is null) return null;
        try
        {
            if (loadedAudioClips.TryGetValue(clipName, out var cached) && AssetObject.Alive(cached)) return cached;
            var clip = PackagedResources.Load<AudioClip>(AudioFilePathe + clipName);
            if (clip is not null) loadedAudioClips[clipName] = clip;
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    public static void AddPreloadAudioClipsName(string? name)
    {
        if (name is not null) preloadClipNames.Add(name);
    }

    public static void RemovePreloadAudioClipsName(string? name)
    {
        if (name is not null) preloadClipNames.Remove(name);
    }

    public static void ClearPreloadAudioClipsNames() => preloadClipNames.Clear();

    public static void PreloadAudioClips()
    {
        foreach (var name in preloadClipNames)
            if (!loadedAudioClips.ContainsKey(name)) LoadAudioClip(name);
    }

    public static void ClearAllLoadedAudioClips() => loadedAudioClips.Clear();

    public static void RemoveLoadedAudioClip(string? name)
    {
        if (name is not null) loadedAudioClips.Remove(name);
    }

    public static void Android_PlaySound(string name) => Activity().Call("PlaySound", name);

    public static void Android_PlayLoopSound(string name) => Activity().Call("PlayLoopSound", name);

    public static void Android_DestroyLoopSound(string name) => Activity().Call("DestroyLoopSound", name);

    public static void Android_SwitchSound(bool play) => Activity().Call("SwitchSound", play);

    private static JavaObject Activity() =>
        androidObj ??= new JavaClass(JavaRuntime.PlayerClassName).GetStatic<JavaObject>("currentActivity");

    private static SceneObject NewSoundObject(string name)
    {
        var o = new SceneObject("clipObj_" + name);
        o.Transform.SetParent(SoundObj!.Transform, false);
        return o;
    }

    /// <summary>Back to a fresh process: no sound object, no loops, an empty cache and preload list.</summary>
    internal static void ResetStatics()
    {
        SoundObj = null;
        lastLoopSound = "";
        MusicAudio = null;
        LoopSounds = null;
        loadedAudioClips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        preloadClipNames = new HashSet<string>(StringComparer.Ordinal);
        androidObj = null;
    }
}
