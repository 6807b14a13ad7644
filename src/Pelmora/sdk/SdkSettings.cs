// The SDKs' deployment settings of the desktop build, the section "Sdk" of the packaged config (read
// through LaunchSettings), placed on the analytics component the way the phone build's scene carries them:
//   "AppsFlyer": { "IOSAppId", "AndroidAppId", "DevKey", "IsDebug", "GetConversionData" }
//   "BI":        { "iOSAppId", "iOSAppKey", "AndroidAppId", "AndroidAppKey", "SignWay", "IsDebug" }
//   "Desktop":   what the stand-ins answer on this machine, which talks to no SDK's servers:
//                "ConversionData" (the install's attribution, a JSON object, sent once the attribution
//                SDK has started), "DeviceInfo" (the BI SDK's device-information text), "SocialToken"
//                (the token a social login gives), "SocialPlayer" {"Id","Name","Email","PictureUrl"} and
//                "SocialFriends" (a list of the same), "Store" (the simulated store's answers, StoreSettings).
// Keys and tokens live only in that file. A missing section gives null (no SDK side is made).
using System.Text.Encodings.Web;
using System.Text.Json;
using Pelmora.JavaHelpers;
using Platform.Sdk;
using Tebrin.SDK;

namespace Pelmora.Game;

internal sealed class SdkSettings
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public AppsFlyerSetting AppsFlyer { get; private init; }

    public BISetting BI { get; private init; }

    public string? ConversionData { get; private init; }

    public string? DeviceInfo { get; private init; }

    public string? SocialToken { get; private init; }

    public SocialPerson? SocialPlayer { get; private init; }

    public SocialPerson[] SocialFriends { get; private init; } = [];

    public StoreSettings? Store { get; private init; }

    public static SdkSettings? Read(JsonElement root)
    {
        if (!root.TryGetProperty("Sdk", out var sdk) || sdk.ValueKind != JsonValueKind.Object) return null;
        var af = Section(sdk, "AppsFlyer");
        var bi = Section(sdk, "BI");
        var desktop = Section(sdk, "Desktop");
        return new SdkSettings
        {
            AppsFlyer = new AppsFlyerSetting
            {
                IOSAppId = Text(af, "IOSAppId"),
                AndroidAppId = Text(af, "AndroidAppId"),
                DevKey = Text(af, "DevKey"),
                IsDebug = Flag(af, "IsDebug"),
                GetConversionData = Flag(af, "GetConversionData"),
            },
            BI = new BISetting
            {
                iOSAppId = Text(bi, "iOSAppId"),
                iOSAppKey = Text(bi, "iOSAppKey"),
                AndroidAppId = Text(bi, "AndroidAppId"),
                AndroidAppKey = Text(bi, "AndroidAppKey"),
                SignWay = Text(bi, "SignWay"),
                IsDebug = Flag(bi, "IsDebug"),
            },
            ConversionData = desktop.TryGetProperty("ConversionData", out var data) && data.ValueKind == JsonValueKind.Object ? JsonSerializer.Serialize(data, Compact) : null,
            DeviceInfo = desktop.TryGetProperty("DeviceInfo", out var info) ? info.GetString() : null,
            SocialToken = desktop.TryGetProperty("SocialToken", out var token) ? token.GetString() : null,
            SocialPlayer = desktop.TryGetProperty("SocialPlayer", out var player) ? Person(player) : null,
            SocialFriends = desktop.TryGetProperty("SocialFriends", out var friends) && friends.ValueKind == JsonValueKind.Array
                ? friends.EnumerateArray().Select(Person).ToArray()
                : [],
            Store = StoreSettings.Read(desktop),
        };
    }

    /// <summary>Puts the settings on the analytics component and tells the stand-ins what to answer.</summary>
    public void Apply(EventSDK component)
    {
        component._appsFlyerSetting = AppsFlyer;
        component._biSetting = BI;
        Attribution.Driver.ConversionDataOnStart = ConversionData;
        KovexSimulation.Current.DeviceInfo = DeviceInfo;
        var social = Social.Driver;
        if (SocialToken is { Length: > 0 } token) social.Token = token;
        if (SocialPlayer is not null) social.Player = SocialPlayer;
        social.Friends = SocialFriends;
        Store?.Apply(IapStoreSimulation.Current);
    }

    private static JsonElement Section(JsonElement sdk, string name) =>
        sdk.TryGetProperty(name, out var section) && section.ValueKind == JsonValueKind.Object ? section : default;

    private static string Text(JsonElement section, string key) =>
        section.ValueKind == JsonValueKind.Object && section.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static bool Flag(JsonElement section, string key) =>
        section.ValueKind == JsonValueKind.Object && section.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    private static SocialPerson Person(JsonElement e) =>
        new(Text(e, "Id"), Text(e, "Name"), Text(e, "Email"), Text(e, "PictureUrl"));
}
