using Platform.Device;
using Platform.Storage;

namespace Tebrin.Core.Tools;

/// <summary>The device, app and account facts the login request carries. Main thread.</summary>
public static class SystemInfoHelper
{
    public const string GameTokenKey = "Game_Token";

    public static string GetDeviceCode() => Tebrin.Core.NativeUtils.NativeUtils.GetDeviceCode();

    public static string GetDeviceCodeSaved() => Tebrin.Core.NativeUtils.NativeUtils.GetDeviceCode();

    /// <summary>Whole hours of the time zone's standard offset from UTC (no daylight saving), as an
    /// unsigned byte: +8 h gives 8, -5 h gives 251, -3:30 gives 253.</summary>
    public static byte GetTimeDiff() => unchecked((byte)DeviceInfo.TimeZone.BaseUtcOffset.Hours);

    public static string GetVersionCode() => PlayerPrefsManager.GetString("hot_version", AppInfo.Version);

    /// <summary>The login credential from the credential store, else "". A plain copy left in the
    /// preferences by an earlier install is moved into the credential store on first read.</summary>
    public static string GetGameToken()
    {
        var token = CredentialStore.Get(GameTokenKey);
        if (token is not null) return token;
        if (!PlayerPrefsManager.HasKey(GameTokenKey)) return "";
        var plain = PlayerPrefsManager.GetString(GameTokenKey, "");
        CredentialStore.Set(GameTokenKey, plain);
        PlayerPrefsManager.Clear(GameTokenKey);
        PlayerPrefsManager.Save();
        return plain;
    }

    /// <summary>Keeps the login credential in the credential store (never in the preferences; a plain copy
    /// left there by an earlier install goes).</summary>
    public static void SetGameToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        CredentialStore.Set(GameTokenKey, token);
        if (!PlayerPrefsManager.HasKey(GameTokenKey)) return;
        PlayerPrefsManager.Clear(GameTokenKey);
        PlayerPrefsManager.Save();
    }

    public static int GetPlatform() => AppInfo.Platform switch
    {
        RuntimePlatform.Android => 2,
        RuntimePlatform.IPhone => 1,
        _ => 0,
    };

    public static string GetCountryCode() => PlayerPrefsManager.GetString("Country_Code", "us");

    public static string GetPackageName() => AppInfo.PackageId;

    public static string GetMediaSource() => PlayerPrefsManager.GetString("MEDIA_SOURCE", "");

    public static string GetFBToken() => PlayerPrefsManager.GetString("FB_TOKEN", "");

    public static string GetFCMToken() => PlayerPrefsManager.GetString("FIREBASE_TOKEN", "");
}
