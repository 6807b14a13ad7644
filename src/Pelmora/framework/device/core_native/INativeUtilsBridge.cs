/*
 * Lets NativeUtils call one set of device services while the running platform decides which bridge
 * answers.
 */
namespace Tebrin.Core.NativeUtils;

/// <summary>The device services of one platform.</summary>
public interface INativeUtilsBridge
{
    string GetDefaultLanguage();

    string GetDeviceIdfa();

    void SaveDeviceCode(string dcode);

    string GetDeviceCode();

    void RequestAppTrackingAuthorization();

    bool CheckIsDarkMode();
}
