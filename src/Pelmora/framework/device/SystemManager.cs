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

    /// <summary>On an iPhone: 1, 0 or -1 as the system's version is later than, the same as or earlier than
    /// <paramref name="checkVerStr"/> ("14.5.0"; missing parts count as 0). Elsewhere, or for a version text
    /// that does not read as one, <paramref name="dValue"/>.</summary>
    public static int CompareiOSVersion(string checkVerStr, int dValue)
    {
        if (AppInfo.Platform != RuntimePlatform.IPhone || !Version.TryParse(checkVerStr, out var check)) return dValue;
        return Math.Sign(Normalized(DeviceInfo.OperatingSystemVersion).CompareTo(Normalized(check)));
    }

    // 14.5 and 14.5.0 are the same version.
    private static Version Normalized(Version v) =>
        new(v.Major, Math.Max(v.Minor, 0), Math.Max(v.Build, 0), Math.Max(v.Revision, 0));

    public static int CompareiOSModel(int iPhoneModeVersion, int iPadModeVersion, int dValue) => dValue;

    public static bool CheckModel(string modelPrefix) => DeviceInfo.Model.StartsWith(modelPrefix, StringComparison.Ordinal);
}
