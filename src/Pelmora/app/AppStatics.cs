using Pelmora.Game;

namespace Pelmora;

/// <summary>The shell's statics back to their start values: the launcher, the hot-update panel and the
/// tracking-consent guide are forgotten (their objects live in the host's scene and go with it), the single-click switch is off, the
/// sound service has no object, loops or clips, no text lookup is registered, no glass capture is asked for,
/// the global utilities forget the recorded screen, the render scale and the web pictures (cache, downloads,
/// queue, request ids).
/// Part of <see cref="SystemStatics.Reset"/>.</summary>
internal static class AppStatics
{
    public static void Reset()
    {
        Launcher.ResetStatics();
        UIHotfixPanel.ResetStatics();
        UIATTGuidePanel.ResetStatics();
        UIEventManager.disableSingleClickForall = false;
        SoundManager.ResetStatics();
        CLanguageManager.ResetStatics();
        GlobalUtils.ResetStatics();
        GlassCtrl.takeShot = false;
    }
}
