using Pelmora.JavaHelpers;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Java;

namespace Tebrin.Core.NativeUtils;

/// <summary>The device services through the app's Java helpers.</summary>
public class NativeUtilsAndroidBridge : INativeUtilsBridge
{
    private JavaObject? utilJavaObject;

    static NativeUtilsAndroidBridge() => AppJavaHelpers.Register();

    /// <summary>The Java default locale's language code; "en" when Java gives none or fails.</summary>
    public string GetDefaultLanguage()
    {
        try
        {
            using var locale = new JavaClass("java.util.Locale");
            using var current = locale.CallStatic<JavaObject>("getDefault");
            return current.Call<string>("getLanguage") ?? "en";
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return "en";
        }
    }

    public string GetDeviceIdfa() => "";

    public void SaveDeviceCode(string dcode)
    {
    }

    public string GetDeviceCode() => DeviceInfo.UniqueIdentifier;

    public void RequestAppTrackingAuthorization()
    {
    }

    /// <summary>Builds the Java utility object again on every call and asks it.</summary>
    public bool CheckIsDarkMode()
    {
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        var activity = player.GetStatic<JavaObject>("currentActivity");
        var context = activity.Call<JavaObject>("getApplicationContext");
        using var nativeUtils = new JavaClass("com.tebrin.core.NativeUtils");
        utilJavaObject = nativeUtils.CallStatic<JavaObject>("getNativeUtilsImpl", context, activity);
        return utilJavaObject.Call<bool>("isDarkMode");
    }
}
