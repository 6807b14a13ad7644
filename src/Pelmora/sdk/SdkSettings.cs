// The SDKs' deployment settings of the desktop build, the section "Sdk" of the packaged config (read
// through LaunchSettings), placed on the analytics component the way the phone build's scene carries them:
//   "AppsFlyer": { "IOSAppId", "AndroidAppId", "DevKey", "IsDebug", "GetConversionData" }
//   "BI":        { "iOSAppId", "iOSAppKey", "AndroidAppId", "AndroidAppKey", "SignWay", "IsDebug" }
//   "Ads":       { "RewardedUnits" [..], "InterstitialUnit", "BannerUnit", "AutoLoad" }: the ad units, read
//                by the game's scripts (sdk/AdsManager), which start the ads manager with them
//   "Desktop":   what the stand-ins answer on this machine, which talks to no SDK's servers:
//                "ConversionData" (the install's attribution, a JSON object, sent once the attribution
//                SDK has started), "DeviceInfo" (the BI SDK's device-information text), "SocialToken"
//                (the token a social login gives), "SocialPlayer" {"Id","Name","Email","PictureUrl"},
//                "SocialFriends" (a list of the same), "Store" (the simulated store's answers, StoreSettings)
//                and "Ads" { "AdapterClassName" (the mediation adapter that serves every ad; none when
//                missing), "Fills" (false: every load fails with no fill), "ShowSeconds" (how long a
//                full-screen ad stays in the window), "RewardType", "RewardAmount" (what a watched
//                rewarded ad grants) }.
// Keys and tokens live only in that file. A missing section gives null (no SDK side is made).
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pelmora.JavaHelpers;
using Platform.Sdk;
using Tebrin.SDK;

namespace Pelmora.Game;

internal sealed class SdkSettings
{
    // Written straight with the JSON writer: the serializer's first use costs a start-up some 20 ms.
    private static readonly JsonWriterOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public AppsFlyerSetting AppsFlyer { get; private init; }

    public BISetting BI { get; private init; }

    public string? ConversionData { get; private init; }

    public string? DeviceInfo { get; private init; }

    public string? SocialToken { get; private init; }

    public SocialPerson? SocialPlayer { get; private init; }

    public SocialPerson[] SocialFriends { get; private init; } = [];

    public StoreSettings? Store { get; private init; }

    public string? AdapterClassName { get; private init; }

    public bool AdsFill { get; private init; } = true;

    public double? AdShowSeconds { get; private init; }

    public AdReward? AdReward { get; private init; }

    /// <summary>The value as compact JSON text, non-ASCII text and HTML-sensitive characters as they are.</summary>
    internal static string Compact(JsonElement value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, CompactJson)) value.WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static SdkSettings? Read(JsonElement root)
    {
        if (!root.TryGetProperty("Sdk", out var sdk) || sdk.ValueKind != JsonValueKind.Object) return null;
        var af = Section(sdk, "AppsFlyer");
        var bi = Section(sdk, "BI");
        var desktop = Section(sdk, "Desktop");
        var ads = Section(desktop, "Ads");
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
            ConversionData = Member(desktop, "ConversionData") is { ValueKind: JsonValueKind.Object } data ? Compact(data) : null,
            DeviceInfo = OptionalText(desktop, "DeviceInfo"),
            SocialToken = OptionalText(desktop, "SocialToken"),
            SocialPlayer = Member(desktop, "SocialPlayer") is { ValueKind: JsonValueKind.Object } player ? Person(player) : null,
            SocialFriends = Member(desktop, "SocialFriends") is { ValueKind: JsonValueKind.Array } friends
                ? friends.EnumerateArray().Select(Person).ToArray()
                : [],
            Store = StoreSettings.Read(desktop),
            AdapterClassName = ads.ValueKind == JsonValueKind.Object && ads.TryGetProperty("AdapterClassName", out var adapter) && adapter.ValueKind == JsonValueKind.String
                ? adapter.GetString()
                : null,
            AdsFill = !(ads.ValueKind == JsonValueKind.Object && ads.TryGetProperty("Fills", out var fills) && fills.ValueKind == JsonValueKind.False),
            AdShowSeconds = Number(ads, "ShowSeconds") is { } seconds && seconds >= 0 ? seconds : null,
            AdReward = Text(ads, "RewardType") is { Length: > 0 } type && Number(ads, "RewardAmount") is { } amount ? new AdReward(type, amount) : null,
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
        var adsDriver = MobileAds.Driver;
        adsDriver.AdapterClassName = AdapterClassName;
        adsDriver.Fills = AdsFill;
        if (AdShowSeconds is { } seconds) adsDriver.ShowSeconds = seconds;
        if (AdReward is not null) adsDriver.Reward = AdReward;
    }

    private static JsonElement Section(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var section) && section.ValueKind == JsonValueKind.Object ? section : default;

    // A member of an object section; a missing section (no "Desktop", say) or member gives an undefined element.
    private static JsonElement Member(JsonElement section, string key) =>
        section.ValueKind == JsonValueKind.Object && section.TryGetProperty(key, out var v) ? v : default;

    private static string? OptionalText(JsonElement section, string key) =>
        Member(section, key) is { ValueKind: JsonValueKind.String } v ? v.GetString() : null;

    private static string Text(JsonElement section, string key) =>
        section.ValueKind == JsonValueKind.Object && section.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static double? Number(JsonElement section, string key) =>
        section.ValueKind == JsonValueKind.Object && section.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    private static bool Flag(JsonElement section, string key) =>
        section.ValueKind == JsonValueKind.Object && section.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    private static SocialPerson Person(JsonElement e) =>
        new(Text(e, "Id"), Text(e, "Name"), Text(e, "Email"), Text(e, "PictureUrl"));
}
