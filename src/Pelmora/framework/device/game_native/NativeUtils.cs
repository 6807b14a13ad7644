using Platform.Diagnostics;
using Tebrin.Core.Tools;

namespace Pelmora.Game.Native;

/// <summary>Vibration with the player's switch (preference "VIBRATION_SWITCH", off until switched on).
/// Vibration is cosmetic: a failing platform call is logged once and never reaches the caller (a merge
/// vibrates half-way through its work).</summary>
public class NativeUtils
{
    public const string VibrationSwitchKey = "VIBRATION_SWITCH";

    private static NativeUtils? _instance;
    private static bool _failureLogged;

    private readonly INativeUtilsBridge _bridge;

    public static NativeUtils Instance => _instance ??= new NativeUtils();

    private NativeUtils()
    {
        _bridge = new NativeUtilsBridgeAndroid();
        try { _bridge.Init(); }
        catch (Exception e) { LogFailure(e); }
    }

    public static void SwitchVibration(bool on) => PlayerPrefsManager.SetInt(VibrationSwitchKey, on ? 1 : 0);

    public void Vibrate(int millisecond)
    {
        if (PlayerPrefsManager.GetInt(VibrationSwitchKey) == 0) return;
        try { _bridge.Vibrate(millisecond); }
        catch (Exception e) { LogFailure(e); }
    }

    private static void LogFailure(Exception e)
    {
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Error("Vibrate failed: " + e.Message);
    }

    internal static void ResetForTests()
    {
        _instance = null;
        _failureLogged = false;
    }
}
