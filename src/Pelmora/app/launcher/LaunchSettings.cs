// The deployment settings the start-up needs before any downloaded content exists, read from the packaged
// config (the packaged resource "Config/GlobalConfig", a JSON object) each time they are needed:
//   "HotfixRoots":     the resource-server roots, the primary first, the fallback second
//   "HotfixPublicKey": the release key that signs downloaded content (base64 SubjectPublicKeyInfo; the
//                      pack tool writes it)
//   "StoreUrl":        the app's store listing page, opened by the forced-update notice
//   "HotfixMaxListBytes": the longest version table, file list or signature the hot update accepts
//                      (bytes; without it HotFixManager.DefaultMaxListBytes)
//   "Sdk":             the SDKs' deployment settings and what the desktop stand-ins answer (SdkSettings)
//   "LogServerUrl":    where the log uploader posts its batches (http or https; empty or missing: the
//                      records are kept in memory and never sent)
//   "WebImageMaxBytes": the largest picture the scripts' web images accept (bytes; without it
//                      GlobalUtils.DefaultMaxWebImageBytes)
//   "ServerConfig":    the game servers; the start-up connects to "ProductAddress" (host name or address)
//                      and "ProductPort" (integer) over "Scheme" ("http", the default, or "https")
//   "GeoIpUrl":        the geo-IP endpoint the game network manager asks for the country code (a URL
//                      whose reply is a JSON object with "countryCode")
//   "EnableATTGuide":  true: the tracking-consent step shows the guide panel before the system's request;
//                      false (or missing): it asks at once
//   "PrivacyPolicyUrl": the privacy policy page the guide panel's link opens
// A missing file, bad JSON or a missing key gives empty values with one error line; the hot update then
// reports its own error on the panel.
using System.Text.Json;
using Platform.Assets;
using Platform.Diagnostics;

namespace Pelmora.Game;

internal sealed class LaunchSettings
{
    public const string ConfigPath = "Config/GlobalConfig";

    public string[] HotfixRoots { get; private init; } = [];

    public string? HotfixPublicKey { get; private init; }

    public string? StoreUrl { get; private init; }

    /// <summary>The configured bound of the hot update's lists, or null when the config gives none.</summary>
    public long? HotfixMaxListBytes { get; private init; }
    public SdkSettings? Sdk { get; private init; }

    /// <summary>The log server's endpoint; empty when the config gives none.</summary>
    public string LogServerUrl { get; private init; } = "";

    /// <summary>The configured bound of a web picture, or null when the config gives none.</summary>
    public long? WebImageMaxBytes { get; private init; }

    /// <summary>The config's "ServerConfig" as it stands (read by <see cref="GameServerSetting"/> when the
    /// game connects), or null.</summary>
    public JsonElement? ServerConfig { get; private init; }

    public string? GeoIpUrl { get; private init; }

    public bool EnableATTGuide { get; private init; }

    public string? PrivacyPolicyUrl { get; private init; }

    public static LaunchSettings Load()
    {
        var text = PackagedResources.Load<TextAsset>(ConfigPath)?.Text;
        if (text is null)
        {
            Log.Error("the packaged config \"" + ConfigPath + "\" is missing");
            return new LaunchSettings();
        }
        try
        {
            using var json = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            var root = json.RootElement;
            return new LaunchSettings
            {
                HotfixRoots = root.TryGetProperty("HotfixRoots", out var roots) && roots.ValueKind == JsonValueKind.Array
                    ? roots.EnumerateArray().Select(r => r.GetString() ?? "").ToArray()
                    : [],
                HotfixPublicKey = root.TryGetProperty("HotfixPublicKey", out var key) ? key.GetString() : null,
                StoreUrl = root.TryGetProperty("StoreUrl", out var store) ? store.GetString() : null,
                HotfixMaxListBytes = root.TryGetProperty("HotfixMaxListBytes", out var max) ? ByteBound(max, "HotfixMaxListBytes") : null,
                LogServerUrl = root.TryGetProperty("LogServerUrl", out var log) ? log.GetString() ?? "" : "",
                WebImageMaxBytes = root.TryGetProperty("WebImageMaxBytes", out var image) ? ByteBound(image, "WebImageMaxBytes") : null,
                Sdk = SdkSettings.Read(root),
                ServerConfig = root.TryGetProperty("ServerConfig", out var server) ? server.Clone() : null,
                GeoIpUrl = root.TryGetProperty("GeoIpUrl", out var geo) && geo.ValueKind == JsonValueKind.String ? geo.GetString() : null,
                EnableATTGuide = root.TryGetProperty("EnableATTGuide", out var guide) && guide.ValueKind == JsonValueKind.True,
                PrivacyPolicyUrl = root.TryGetProperty("PrivacyPolicyUrl", out var privacy) && privacy.ValueKind == JsonValueKind.String ? privacy.GetString() : null,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("the packaged config \"" + ConfigPath + "\" is not valid: " + e.Message);
            return new LaunchSettings();
        }
    }

    /// <summary>A positive whole number of bytes; anything else is logged and left to the default.</summary>
    private static long? ByteBound(JsonElement value, string key)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var bytes) && bytes > 0) return bytes;
        Log.Error("the packaged config's \"" + key + "\" is not a positive whole number of bytes (" + value.GetRawText() + "); the default bound is kept");
        return null;
    }
}
