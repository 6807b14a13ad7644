namespace Tebrin.Core.NativeUtils;

/// <summary>The iPhone bridge: stubs on this build (nothing creates it).</summary>
public class NativeUtilsiOSBridge : INativeUtilsBridge
{
    public string GetDefaultLanguage() => "en";

    public string GetDeviceIdfa() => "";

    public void SaveDeviceCode(string dcode)
    {
    }

    public string GetDeviceCode() => "";

    public void RequestAppTrackingAuthorization()
    {
    }

    public bool CheckIsDarkMode() => false;

    public void Vibrate(long duration)
    {
    }
}
