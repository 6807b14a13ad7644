// The tracking-consent step between the asset manager's readiness and the game start. It runs only on
// iOS 14.5 and later, once per installation ("ATT_SHOWED"): with the config's "EnableATTGuide" the guide
// panel comes first and its "allow" asks; otherwise the system's dialog is asked for at once. The answer
// arrives as the native message to "NativeUtilsListener", is kept as "ATT_STATUS", and the game starts two
// logic steps later. Without the step (Android, the desktop, an earlier answer) the game starts at once,
// inside the asset manager's ready callback.
//
// Trace: "consent guide" (the guide shown), "consent request", "consent answer <status>", then the game
// start's own steps.
using Platform.Diagnostics;
using Tebrin.Core;
using Tebrin.Core.NativeUtils;
using Tebrin.Core.Tools;

namespace Pelmora.Game;

public partial class Launcher
{
    /// <summary>The asset manager is ready: the consent step (iOS 14.5 and later only) or the game start.</summary>
    private void OnStartGame()
    {
        AssetManagerReady?.Invoke();
        if (!CheckNeedRequestATT())
        {
            OnJump("StartGame", "init", "");
            StartGame();
            return;
        }
        if (!LaunchSettings.Load().EnableATTGuide)
        {
            RequestAppTrackingAuthorization();
            return;
        }
        Trace?.Invoke("consent guide");
        // A second tap before the system's dialog covers the guide asks nothing more.
        var chosen = false;
        UIATTGuidePanel.Show().SetOnSelectedListener(allowed =>
        {
            if (chosen) return;
            chosen = true;
            Log.Info("UIATTGuidePanel " + (allowed ? "True" : "False"));
            RequestAppTrackingAuthorization();
        });
    }

    /// <summary>The consent step runs only on iOS 14.5 and later, once per installation.</summary>
    private static bool CheckNeedRequestATT() =>
        SystemManager.CompareiOSVersion("14.5.0", -1) >= 0 && PlayerPrefsManager.GetInt("ATT_SHOWED", 0) == 0;

    /// <summary>The system's consent dialog; marked as asked at once, so the step runs once per installation.</summary>
    private void RequestAppTrackingAuthorization()
    {
        OnJump("UIATTGuidePanel", "RequestATT", "");
        NativeUtilsListener.Init();
        NativeUtilsListener.AttCallback = OnRequestAttResult;
        Trace?.Invoke("consent request");
        NativeUtils.RequestAppTrackingAuthorization();
        PlayerPrefsManager.SetInt("ATT_SHOWED", 1);
    }

    /// <summary>The consent answer as the native side reports it: kept, and the game start queued two
    /// logic steps later. Only the first answer counts.</summary>
    private void OnRequestAttResult(string status)
    {
        // One answer starts the game; a second report of the same request changes nothing.
        NativeUtilsListener.AttCallback = null;
        Log.Info("OnRequestAttResult " + status);
        Trace?.Invoke("consent answer " + status);
        PlayerPrefsManager.SetString("ATT_STATUS", status);
        PlayerPrefsManager.Save();
        UIATTGuidePanel.DestroyUI();
        OnJump("StartGame", "init", status);
        GameManager.Instance.DoActionInMainThread(StartGame, 2);
    }
}
