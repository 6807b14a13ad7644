// Builds the login request from the device, app and account facts, and keeps what a successful login
// result gives: the user id (as an integer and as text), the login credential (in the credential store,
// never as plain text and never in the log), the account binding and, on iOS, the device code the server
// assigned. Main thread.
using System.Globalization;
using Platform.Storage;
using Tebrin.Core.NativeUtils;
using Tebrin.Core.Tools;

namespace Tebrin.Game.Common;

public class LoginBridgeBase
{
    /// <summary>A new login request (id 1001) of this device; neither argument is one of its fields.</summary>
    public virtual ReqLogin GetReqLoginProto(LoginType? loginType, string? accountId) => new()
    {
        ID = 1001,
        DeviceCode = SystemInfoHelper.GetDeviceCode(),
        DeviceCodeSaved = SystemInfoHelper.GetDeviceCodeSaved(),
        IDFA = NativeUtils.GetDeviceIdfa(),
        PackageName = SystemInfoHelper.GetPackageName(),
        MediaSource = SystemInfoHelper.GetMediaSource(),
        FBToken = SystemInfoHelper.GetFBToken(),
        FCMToken = SystemInfoHelper.GetFCMToken(),
        CountryCode = SystemInfoHelper.GetCountryCode(),
        LanguageCode = NativeUtils.GetDefaultLanguage(),
        TimeDiff = SystemInfoHelper.GetTimeDiff(),
        OsType = (byte)SystemInfoHelper.GetPlatform(),
        GameToken = SystemInfoHelper.GetGameToken(),
        VersionCode = SystemInfoHelper.GetVersionCode(),
    };

    /// <summary>Stores the result of a successful login (ResCode 1) and saves the preferences; any other
    /// result stores nothing.</summary>
    public virtual void OnLogin(RltLogin proto)
    {
        ArgumentNullException.ThrowIfNull(proto);
        if (proto.ResCode != 1) return;
        PlayerPrefsManager.SetInt("User_ID_Int", proto.UserId);
        PlayerPrefsManager.SetString("User_ID", proto.UserId.ToString(CultureInfo.InvariantCulture));
        SystemInfoHelper.SetGameToken(proto.Token ?? "");
        PlayerPrefsManager.SetInt("USER_BINDER", unchecked((int)(proto.Binder?.Value ?? 0)));
        if (AppInfo.Platform == RuntimePlatform.IPhone && !string.IsNullOrEmpty(proto.DeviceCode))
        {
            PlayerPrefsManager.SetString("DEVICE_CODE", proto.DeviceCode);
            NativeUtils.SaveDeviceCode(proto.DeviceCode);
        }
        PlayerPrefsManager.Save();
    }
}
