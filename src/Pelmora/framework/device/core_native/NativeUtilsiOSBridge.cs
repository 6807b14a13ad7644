using System.Globalization;
using Platform.Device;
using Platform.Java.Simulated;

namespace Tebrin.Core.NativeUtils;

/// <summary>The iPhone bridge, over the desktop's simulated phone: the phone's language, the device
/// identifier, its dark mode, and the system's tracking-consent dialog, whose answer comes back as the
/// native message "OnRequestATTPermissionFinished" to "NativeUtilsListener".</summary>
public class NativeUtilsiOSBridge : INativeUtilsBridge
{
    public string GetDefaultLanguage() => (SimulatedDevice.Locale ?? CultureInfo.CurrentCulture).TwoLetterISOLanguageName;

    public string GetDeviceIdfa() => "";

    public void SaveDeviceCode(string dcode)
    {
    }

    public string GetDeviceCode() => DeviceInfo.UniqueIdentifier;

    public void RequestAppTrackingAuthorization() =>
        SimulatedDevice.RequestTrackingConsent(NativeUtilsListener.ObjectName, nameof(NativeUtilsListener.OnRequestATTPermissionFinished));

    public bool CheckIsDarkMode() => SimulatedDevice.DarkMode;

    public void Vibrate(long duration)
    {
    }
}
