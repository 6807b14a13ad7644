// The attribution SDK's surface: debug mode, configuration with the developer key, the app id and the
// listener object, start, the customer user id, in-app events, the SDK's debug log. Calls are journalled
// under "attribution" (the developer key redacted). The conversion-data callbacks go out as native
// messages to the listener's object (see IConversionDataListener), from the SDK's thread; on the desktop
// the stand-in sends the conversion data of its settings once the SDK has started with a listener.
using Platform.Scene;

namespace Platform.Sdk;

public static class Attribution
{
    /// <summary>The native-message method names of the four listener callbacks, in slot order.</summary>
    public const string ConversionDataSuccess = "onConversionDataSuccess";
    public const string ConversionDataFail = "onConversionDataFail";
    public const string AppOpenAttribution = "onAppOpenAttribution";
    public const string AppOpenAttributionFailure = "onAppOpenAttributionFailure";

    private static AttributionBackend _backend = new();

    /// <summary>The control side of the stand-in (tests, the desktop program).</summary>
    public static AttributionDriver Driver => new(_backend);

    public static void SetDebugMode(bool on) => _backend.SetDebugMode(on);

    /// <summary>Configures the SDK; <paramref name="listener"/>'s object receives the conversion-data
    /// messages (none: no conversion data is delivered).</summary>
    public static void Configure(string devKey, string appId, Component? listener) => _backend.Configure(devKey, appId, listener);

    public static void Start() => _backend.Start();

    public static void SetCustomerId(string id) => _backend.SetCustomerId(id);

    public static void TrackEvent(string name, IReadOnlyDictionary<string, string> values) => _backend.TrackEvent(name, values);

    public static void WriteDebugLog(string tag, string text) => _backend.WriteDebugLog(tag, text);

    internal static void ResetStandIn()
    {
        var old = _backend;
        _backend = new AttributionBackend();
        old.Dispose();
    }
}
