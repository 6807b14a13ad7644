// Script binding of SoundManager (global table, a class with New; every function static).
using Platform.Lua;

/// <summary>
/// Binds the sound functions to Lua as static calls that hand no result back. Most go straight to
/// SoundManager, with a nil name arriving as null. PlaySound has its own handler because its pitch
/// is optional, and the handler picks the C# call from the number and types of the arguments.
/// </summary>
internal static class SoundManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<SoundManager>();
        r.Constructor(() => new SoundManager());
        r.Function("PlaySound", PlaySound, LuaResults.None);
        r.Static<string?>("PlayLoopSound", SoundManager.PlayLoopSound);
        r.Static<string?>("DestroyLoopSound", SoundManager.DestroyLoopSound);
        r.Static<bool>("SwitchSound", SoundManager.SwitchSound);
        r.Static<string?>("AddPreloadAudioClipsName", SoundManager.AddPreloadAudioClipsName);
        r.Static<string?>("RemovePreloadAudioClipsName", SoundManager.RemovePreloadAudioClipsName);
        r.Static("ClearPreloadAudioClipsNames", SoundManager.ClearPreloadAudioClipsNames);
        r.Static("PreloadAudioClips", SoundManager.PreloadAudioClips);
        r.Static("ClearAllLoadedAudioClips", SoundManager.ClearAllLoadedAudioClips);
        r.Static<string?>("RemoveLoadedAudioClip", SoundManager.RemoveLoadedAudioClip);
        r.EndClass();
    }

    // PlaySound(name [, pitch = 1])
    private static int PlaySound(LuaCall c)
    {
        switch (c.Count)
        {
            // Without a pitch, the one-argument C# call is used, so the default comes from
            // SoundManager and not from here.
            case 1 when c.Is<string>(1):
                SoundManager.PlaySound(c.CheckString(1));
                return 0;
            // PlaySound(name, 0.5) lands here; a third argument matches no case and raises
            // NoOverload.
            case 2 when c.Is<string>(1) && c.Is<float>(2):
                SoundManager.PlaySound(c.CheckString(1), c.CheckFloat(2));
                return 0;
            default:
                throw c.NoOverload();
        }
    }
}
