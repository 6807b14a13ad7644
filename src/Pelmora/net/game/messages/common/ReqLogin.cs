/*
 * Gathers what the client reports about itself at login: device codes, advertising and push
 * identifiers, locale, platform and version, and a game token. It is plain data that the caller
 * fills before sending; the layout then reads it property by property.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>The login request (id 1001).</summary>
public class ReqLogin : IReqProto, IProtoLayout<ReqLogin>
{
    /// <summary>
    /// No constructor sets this, so the caller must assign 1001; otherwise it stays 0.
    /// </summary>
    public ushort ID { get; set; }

    public string DeviceCode { get; set; } = "";

    public string DeviceCodeSaved { get; set; } = "";

    public string IDFA { get; set; } = "";

    public string PackageName { get; set; } = "";

    public string MediaSource { get; set; } = "";

    public string FBToken { get; set; } = "";

    public string FCMToken { get; set; } = "";

    public string CountryCode { get; set; } = "";

    public string LanguageCode { get; set; } = "";

    /// <summary>
    /// A byte holds 0 to 255, so a negative number does not fit as it is: an unchecked cast turns
    /// -5 into 251.
    /// </summary>
    public byte TimeDiff { get; set; }

    public byte OsType { get; set; }

    public string GameToken { get; set; } = "";

    public string VersionCode { get; set; } = "";

    /// <summary>
    /// The chain follows the order of the properties above. A new property needs its own entry
    /// here, since the layout knows only what the chain names.
    /// </summary>
    public static ProtoLayout<ReqLogin> Layout { get; } = new ProtoLayout<ReqLogin>(() => new ReqLogin())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(DeviceCode), m => m.DeviceCode, (m, v) => m.DeviceCode = v)
        .Field(nameof(DeviceCodeSaved), m => m.DeviceCodeSaved, (m, v) => m.DeviceCodeSaved = v)
        .Field(nameof(IDFA), m => m.IDFA, (m, v) => m.IDFA = v)
        .Field(nameof(PackageName), m => m.PackageName, (m, v) => m.PackageName = v)
        .Field(nameof(MediaSource), m => m.MediaSource, (m, v) => m.MediaSource = v)
        .Field(nameof(FBToken), m => m.FBToken, (m, v) => m.FBToken = v)
        .Field(nameof(FCMToken), m => m.FCMToken, (m, v) => m.FCMToken = v)
        .Field(nameof(CountryCode), m => m.CountryCode, (m, v) => m.CountryCode = v)
        .Field(nameof(LanguageCode), m => m.LanguageCode, (m, v) => m.LanguageCode = v)
        .Field(nameof(TimeDiff), m => m.TimeDiff, (m, v) => m.TimeDiff = v)
        .Field(nameof(OsType), m => m.OsType, (m, v) => m.OsType = v)
        .Field(nameof(GameToken), m => m.GameToken, (m, v) => m.GameToken = v)
        .Field(nameof(VersionCode), m => m.VersionCode, (m, v) => m.VersionCode = v);
}
