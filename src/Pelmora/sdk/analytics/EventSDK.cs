// The one door of the game's analytics to the outside services, on the persistent scene object
// "EventSDK" that the start-up activates at the game start.
//
// - Coming to life (the object's first activation): the first component registers itself and starts
//   the BI SDK, the attribution SDK and the app-analytics SDK, in that order; a later one stays inert.
// - Events and purchases fan out to the targets their EventSDKType chooses, in a fixed order. Each
//   target has its own guard: a target whose SDK call fails is logged as an error and the targets after
//   it still receive the event.
// - Numbers sent as text (parameters, revenue) use the invariant culture whatever the device's language.
// - It is the attribution SDK's conversion-data listener (its callbacks arrive as native messages on the
//   main thread): the data goes to the BI SDK with the player id added, is kept (without the player id)
//   and goes on to at most one further listener.
// - SetUserID carries the player id to the attribution and app-analytics SDKs.
// Main thread.
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Diagnostics;
using Platform.Java;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;

namespace Tebrin.SDK;

public class EventSDK : Component, IConversionDataListener, INativeMessageReceiver
{
    public const string ObjectName = "EventSDK";
    public const string FirebasePurchaseTimesKey = "FirebasePurchaseTimes";

    public AppsFlyerSetting _appsFlyerSetting;
    public BISetting _biSetting;
    private static EventSDK? _instance;

    public const string AF_PURCHASE = "af_purchase";
    public const string AF_CURRENCY = "af_currency";
    public const string AF_REVENUE = "af_revenue";

    private static readonly JsonSerializerOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private string? _userId;
    private bool _cameToLife;

    public static EventSDK? Instance => _instance;

    /// <summary>The last conversion data, parsed; null until it arrives.</summary>
    public JsonObject? AppsFlyerConversionData { get; private set; }

    /// <summary>The last app-open attribution data, parsed; null until it arrives.</summary>
    public JsonObject? AppsFlyerAttributionData { get; private set; }

    /// <summary>At most one further listener, called after this component has handled each callback.</summary>
    public IConversionDataListener? ConversionDataCallBack;

    // The engine creates the component with its object; it comes to life when the object is first active.
    protected override void OnEnable()
    {
        if (_cameToLife) return;
        _cameToLife = true;
        StartSdks();
    }

    private void StartSdks()
    {
        if (_instance is not null) return;
        _instance = this;
        Owner.KeepAcrossLoads();
        try
        {
            KovexSdk.init(_biSetting.AndroidAppId, _biSetting.AndroidAppKey, _biSetting.SignWay, _biSetting.IsDebug);
        }
        catch (Exception e)
        {
            Log.Error("EventSDK: the BI SDK did not start: " + e.Message, e);
        }
        Guard("attribution start", () =>
        {
            Attribution.SetDebugMode(_appsFlyerSetting.IsDebug);
            Attribution.Configure(_appsFlyerSetting.DevKey, _appsFlyerSetting.AndroidAppId, _appsFlyerSetting.GetConversionData ? this : null);
            Attribution.Start();
        });
        FirebaseHelper.Init();
    }

    /// <summary>One event with an integer parameter: Firebase (the value in decimal), then Facebook while
    /// its SDK has started (the event named by both names joined, the value to sum).</summary>
    public static void LogEvent(string eventName, string paramName, int paramValue, EventSDKType sdk = EventSDKType.All)
    {
        if (Has(sdk, EventSDKType.Firebase))
            Guard("Firebase", () => FirebaseHelper.Log(eventName, paramName, paramValue.ToString(CultureInfo.InvariantCulture)));
        if (!Social.IsStarted || !Has(sdk, EventSDKType.Facebook)) return;
        Guard("Facebook", () => Social.LogAppEvent(eventName + paramName, paramValue, null));
    }

    /// <summary>One event with a float parameter: Firebase (the value with four decimals), then Facebook
    /// while its SDK has started (the names joined by "_", the value to sum).</summary>
    public static void LogEvent(string eventName, string paramName, float paramValue, EventSDKType sdk = EventSDKType.All)
    {
        if (Has(sdk, EventSDKType.Firebase))
            Guard("Firebase", () => FirebaseHelper.Log(eventName, paramName, paramValue.ToString("F4", CultureInfo.InvariantCulture)));
        if (!Social.IsStarted || !Has(sdk, EventSDKType.Facebook)) return;
        Guard("Facebook", () => Social.LogAppEvent(eventName + "_" + paramName, paramValue, null));
    }

    /// <summary>One purchase: <paramref name="money"/> in the local <paramref name="currency"/>,
    /// <paramref name="dollar"/> in US dollars. Firebase, Facebook, BI, AppsFlyer in that order; a test
    /// purchase reaches the BI SDK only.</summary>
    public static void PurchaseEvent(string skuId, string currency, float money, float dollar, bool isTest, EventSDKType sdk = EventSDKType.All)
    {
        var usdHundredths = Hundredths(dollar);
        var localHundredths = Hundredths(money);
        var wholeDollars = (int)MathF.Round(dollar, MidpointRounding.ToEven);

        if (Has(sdk, EventSDKType.Firebase) && !isTest)
        {
            Guard("Firebase", () =>
            {
                Preferences.SetInt(FirebasePurchaseTimesKey, Preferences.GetInt(FirebasePurchaseTimesKey, 0) + 1);
                FirebaseHelper.Log("purchase", "cost", wholeDollars.ToString(CultureInfo.InvariantCulture));
            });
        }
        if (Social.IsStarted && Has(sdk, EventSDKType.Facebook) && !isTest)
            Guard("Facebook", () => Social.LogPurchase(dollar, null, null));
        if (Has(sdk, EventSDKType.BI))
            Guard("BI", () => KovexSdk.getInstance().logEventPurchase("google", skuId, skuId, usdHundredths, localHundredths, currency, isTest, false, false, null));
        if (Has(sdk, EventSDKType.AppsFlyer) && !isTest)
        {
            Guard("AppsFlyer", () => Attribution.TrackEvent(AF_PURCHASE, new Dictionary<string, string>
            {
                [AF_CURRENCY] = currency,
                [AF_REVENUE] = money.ToString(CultureInfo.InvariantCulture),
            }));
        }
    }

    /// <summary>An amount × 100 in single precision, rounded to the nearest integer, ties to even.</summary>
    internal static int Hundredths(float amount)
    {
        float scaled = amount * 100f;
        return (int)MathF.Round(scaled, MidpointRounding.ToEven);
    }

    /// <summary>Keeps the player id (the conversion data's "playerid" from now on) and hands it to the
    /// attribution SDK and the app-analytics SDK; an empty id changes nothing.</summary>
    public void SetUserID(string? uid)
    {
        if (string.IsNullOrEmpty(uid)) return;
        _userId = uid;
        Guard("AppsFlyer", () => Attribution.SetCustomerId(uid));
        FirebaseHelper.SetUserID(uid);
    }

    public virtual void onConversionDataSuccess(string conversionData)
    {
        Guard("AppsFlyer", () => Attribution.WriteDebugLog("didReceiveConversionData", conversionData));
        var text = conversionData;
        if (!string.IsNullOrEmpty(_userId))
        {
            Guard("conversion data", () =>
            {
                var data = Parse(conversionData);
                data["playerid"] = _userId;
                text = data.ToJsonString(CompactJson);
            });
        }
        Guard("BI", () => KovexSdk.getInstance().sendAttributeData("appsflyer", text));
        Guard("conversion data", () => AppsFlyerConversionData = Parse(conversionData));
        if (ConversionDataCallBack is { } listener) Guard("conversion-data listener", () => listener.onConversionDataSuccess(conversionData));
    }

    public virtual void onConversionDataFail(string error)
    {
        Guard("AppsFlyer", () => Attribution.WriteDebugLog("didReceiveConversionDataWithError", error));
        if (ConversionDataCallBack is { } listener) Guard("conversion-data listener", () => listener.onConversionDataFail(error));
    }

    public virtual void onAppOpenAttribution(string attributionData)
    {
        Guard("AppsFlyer", () => Attribution.WriteDebugLog("onAppOpenAttribution", attributionData));
        Guard("attribution data", () => AppsFlyerAttributionData = Parse(attributionData));
        if (ConversionDataCallBack is { } listener) Guard("conversion-data listener", () => listener.onAppOpenAttribution(attributionData));
    }

    public virtual void onAppOpenAttributionFailure(string error)
    {
        Guard("AppsFlyer", () => Attribution.WriteDebugLog("onAppOpenAttributionFailure", error));
        if (ConversionDataCallBack is { } listener) Guard("conversion-data listener", () => listener.onAppOpenAttributionFailure(error));
    }

    bool INativeMessageReceiver.ReceiveNativeMessage(string methodName, string argument)
    {
        switch (methodName)
        {
            case Attribution.ConversionDataSuccess:
                onConversionDataSuccess(argument);
                return true;
            case Attribution.ConversionDataFail:
                onConversionDataFail(argument);
                return true;
            case Attribution.AppOpenAttribution:
                onAppOpenAttribution(argument);
                return true;
            case Attribution.AppOpenAttributionFailure:
                onAppOpenAttributionFailure(argument);
                return true;
            default:
                return false;
        }
    }

    private static bool Has(EventSDKType value, EventSDKType flag) => (value & flag) == flag;

    private static JsonObject Parse(string text) =>
        JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the attribution data is not a JSON object");

    /// <summary>One target's call: a failure is logged and goes no further, so the next target still runs.</summary>
    private static void Guard(string target, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error("EventSDK: " + target + " failed: " + e.Message, e);
        }
    }

    internal static void ResetStatics() => _instance = null;
}
