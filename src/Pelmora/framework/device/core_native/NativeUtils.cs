using Platform.Storage;

namespace Tebrin.Core.NativeUtils;

/// <summary>The framework's device services: every operation installs the bridge first if none is (the
/// iPhone's on an iPhone, else the Android one, which the desktop uses too).</summary>
public static class NativeUtils
{
    private static INativeUtilsBridge? _bridge;

    private static INativeUtilsBridge Bridge => _bridge ??= AppInfo.Platform == RuntimePlatform.IPhone
        ? new NativeUtilsiOSBridge()
        : new NativeUtilsAndroidBridge();

    public static string GetDefaultLanguage() => Bridge.GetDefaultLanguage();

    public static string GetDeviceIdfa() => Bridge.GetDeviceIdfa();

    public static void SaveDeviceCode(string dcode) => Bridge.SaveDeviceCode(dcode);

    public static string GetDeviceCode() => Bridge.GetDeviceCode();

    public static void RequestAppTrackingAuthorization() => Bridge.RequestAppTrackingAuthorization();

    public static bool CheckIsDarkMode() => Bridge.CheckIsDarkMode();

    internal static void ResetStatics() => _bridge = null;
}
