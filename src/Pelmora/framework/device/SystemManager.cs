using Platform.Device;
using Platform.Storage;
using Tebrin.Core.Tools;

/// <summary>Device and app facts for the scripts.</summary>
public static class SystemManager
{
    public const int PC = 0;
    public const int iOS = 1;
    public const int Android = 2;

    public static bool Test = false;

    /// <summary>The attribution SDK's device id, when the SDK is up (set by the SDK layer).</summary>
    internal static Func<string?>? AttributionDeviceId { get; set; }

    public static string getDeviceCode() => Tebrin.Core.NativeUtils.NativeUtils.GetDeviceCode();

    public static string getDeviceCodeSaved() => Tebrin.Core.NativeUtils.NativeUtils.GetDeviceCode();

    public static string getVersionCode() => PlayerPrefsManager.GetString("hot_version", AppInfo.Version);

    public static string getGameToken() => SystemInfoHelper.GetGameToken();

    public static string getApplicationVesion() => AppInfo.Version;

    public static int getPlatform() => SystemInfoHelper.GetPlatform();

    public static string getCountryCode() => PlayerPrefsManager.GetString("Country_Code", "");

    public static string getLanguageCode() => Tebrin.Core.NativeUtils.NativeUtils.GetDefaultLanguage();

    public static string getPackageName() => AppInfo.PackageId;

    public static string getOperatingSystem() => DeviceInfo.OperatingSystem;

    public static string getDeviceModel() => DeviceInfo.Model;

    /// <summary>The battery level in whole percent (truncated); -1 when the level is unknown.</summary>
    public static int getDeviceBattery()
    {
        var level = DeviceInfo.BatteryLevel;
        return level < 0f ? -1 : (int)(level * 100f);
    }

    public static string getAppsFlyerId() => AttributionDeviceId?.Invoke() ?? "";

    public static int CompareiOSVersion(string checkVerStr, int dValue) => dValue;

    public static int CompareiOSModel(int iPhoneModeVersion, int iPadModeVersion, int dValue) => dValue;

    public static bool CheckModel(string modelPrefix) => DeviceInfo.Model.StartsWith(modelPrefix, StringComparison.Ordinal);
}
