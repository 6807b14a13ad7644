// The BI analytics SDK bridge: a component on its own persistent scene object "KovexSdk" that offers the
// SDK's start-up, consent, attribution and tracking events to the program, turning each into a Java call
// through KovexAndroid. Every line it logs goes through com.kovexsdk.sdk.Utils.Log.
//
// - An operation that needs the SDK started logs its own line first, then, while the SDK is not started,
//   "KovexSdk: SDK not init ." and nothing more. The SDK counts as started only once the Java side gave
//   an instance: a start-up that got none leaves it not started, so later events are dropped with that
//   line instead of failing in the caller.
// - A consent answer (trackCCPA) given before the start-up is kept and handed to the SDK at the end of
//   its start-up; the last one given wins.
// - Device information comes back on a Java thread and waits in the pending actions; each frame the
//   component takes the whole list under its lock and runs the taken actions after releasing it, in
//   order, so an action may post again (that one runs in the next frame) without deadlock.
// - Errors of the Java side (a bad start-up, attribution data that is not a JSON object) reach the caller.
// Main thread, except the proxies' callbacks, which arrive on the SDK's Java threads.
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using com.kovexsdk.sdk;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Timing;

public class KovexSdk : Component
{
    public enum AttributeChannel
    {
        AppsFlyer = 0,
        Adjust = 1,
    }

    public const string ObjectName = "KovexSdk";

    public const string errorMsgNotInit = "KovexSdk: SDK not init .";

    private static KovexSdk? instance;
    private static KoviPayVerifyCallback? payVerifyCallback;
    private static Action<string?>? onDeviceInfoCallback;
    private static List<Action<string>> actionlist = [];
    // Guards actionlist; a lock of its own because the drain swaps the list out.
    private static readonly object ActionGate = new();
    private static KoviOnattributeChangedListener? changedListener;
    private static bool isInit;
    public static readonly string sdkVer = "3.1.15";

    private static (bool IsAgree, string Json)? _pendingConsent;

    private static readonly JsonSerializerOptions JsonText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Whether the SDK has been started.</summary>
    public static bool IsInit => isInit;

    internal static KoviPayVerifyCallback? PayVerifyCallback => payVerifyCallback;

    internal static KoviOnattributeChangedListener? ChangedListener => changedListener;

    internal static Action<string?>? DeviceInfoCallback => onDeviceInfoCallback;

    internal static int PendingActionCount
    {
        get { lock (ActionGate) return actionlist.Count; }
    }

    /// <summary>The component: the one already made, else the one on "KovexSdk", else a new persistent
    /// object of that name with a new component.</summary>
    public static KovexSdk getInstance()
    {
        if (instance is { IsAlive: true }) return instance;
        var found = SceneObject.Find(ObjectName)?.GetComponent<KovexSdk>();
        if (found is null)
        {
            var owner = new SceneObject(ObjectName);
            owner.KeepAcrossLoads();
            found = owner.AddComponent<KovexSdk>();
        }
        instance = found;
        return found;
    }

    public static void init(string appId, string appKey, string signWay) => init(appId, appKey, signWay, false);

    public static void init(string appId, string appKey, string signWay, bool isDebug)
    {
        if (!checkInitParams(appId, appKey, signWay))
        {
            Utils.Log("Invalid parameters");
            return;
        }
        initAndroid(appId, appKey, signWay, isDebug);
    }

    public static void initAndroid(string appId, string appKey, string signWay) => initAndroid(appId, appKey, signWay, false);

    public static void initAndroid(string appId, string appKey, string signWay, bool isDebug)
    {
        Utils.Log("initAndroid.");
        getInstance();
        if (!checkInitParams(appId, appKey, signWay))
        {
            Utils.Log("Invalid parameters");
            return;
        }
        var activity = KovexAndroid.Activity();
        KovexAndroid.kovexSdkInit(activity, appId, appKey, signWay.ToLowerInvariant(), isDebug);
        if (!KovexAndroid.HasInstance)
        {
            Log.Warning("KovexSdk: the SDK gave no instance; it stays not started");
            return;
        }
        isInit = true;
        if (_pendingConsent is { } consent)
        {
            _pendingConsent = null;
            KovexAndroid.Call("trackccpa", consent.IsAgree, consent.Json);
        }
    }

    public static void initIos(string appId, string appKey, string signWay) => initIos(appId, appKey, signWay, false);

    public static void initIos(string appId, string appKey, string signWay, bool isDebug)
    {
        Utils.Log("initIos.");
        getInstance();
    }

    internal static bool IsEditor() => false;

    internal static bool checkAvailable() => isInit;

    /// <summary>Each text present and, trimmed, free of spaces.</summary>
    internal static bool checkInitParams(string? appid, string? appkey, string? signWay) =>
        Valid(appid) && Valid(appkey) && Valid(signWay);

    private static bool Valid(string? text) => text is not null && !text.Trim().Contains(' ', StringComparison.Ordinal);

    /// <summary>Writes its line; false (after the not-init line) while the SDK is not started.</summary>
    private static bool Started()
    {
        if (checkAvailable()) return true;
        Utils.Log(errorMsgNotInit);
        return false;
    }

    public string? getAttributeWithChannel(AttributeChannel channel)
    {
        if (KovexAndroid.FetchInstance() is null)
        {
            Utils.Log(errorMsgNotInit);
            return null;
        }
        return KovexAndroid.Call<string?>("getAttributionData", KovexAndroid.Activity(), channel == AttributeChannel.Adjust ? "adjust" : "appsflyer");
    }

    public void setOnAttributeListener(KoviOnattributeChangedListener? listener)
    {
        Utils.Log("setOnAttributeListener success.");
        if (!Started()) return;
        changedListener = listener;
        KovexAndroid.Call("setOnAttributeListener", new KovexAttributeCallback(listener));
    }

    public void setPayVerifyCallback(KoviPayVerifyCallback? callback)
    {
        Utils.Log("setPayVerifyCallback success.");
        if (!Started()) return;
        payVerifyCallback = callback;
    }

    public void setHttpCallback(KoviHttpCallback? callback)
    {
        Utils.Log("setHttpCallback success.");
        if (!Started()) return;
        KovexAndroid.Call("setHttpCallback", new KovexHttpCallback(callback));
    }

    public void sendAttributeData(string channel, string jsonAttr)
    {
        Utils.Log("sendAttributeData . >>>>>channel=" + channel + " || json=" + jsonAttr);
        if (!Started()) return;
        Utils.Log(">>>>>>>>>>>>>sendAttributeData");
        KovexAndroid.sendAttributeData(channel, jsonAttr);
    }

    public void getDeviceInfo(Action<string?>? deviceInfoCallback)
    {
        if (!Started()) return;
        onDeviceInfoCallback = deviceInfoCallback;
        if (deviceInfoCallback is not null) KovexAndroid.Call("getDeviceInfo", new IGetDeviceInfoCallback(deviceInfoCallback));
    }

    /// <summary>The consent answer; before the start-up it is kept and handed over at its end.</summary>
    public void trackCCPA(bool isAgree, Dictionary<string, string>? customPatams)
    {
        var json = dic2json(customPatams);
        if (!isInit)
        {
            _pendingConsent = (isAgree, json);
            return;
        }
        KovexAndroid.Call("trackccpa", isAgree, json);
    }

    public void setUserIsAgreePrivatePolicy(bool isAgree) => KovexAndroid.setUserIsAgreePrivacyPolicy(isAgree);

    public bool isUserAgreePrivatePolicy() => KovexAndroid.isAgreePrivacyPolicy();

    public void logEventLogin(string type, string channel, string name, long intime, long outtime, string toplevelid,
        string userlevel, int coinnum, int diamondnum, int starnum, Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("logEventLogin . >>>>>type=" + type + "loginChannel=" + channel + "name=" + name + "intime=" + N(intime) +
                  "outtime=" + N(outtime) + "toplevelid=" + toplevelid + "userlevel=" + userlevel + "coinnum=" + N(coinnum) +
                  "diamondnum=" + N(diamondnum) + "starnum=" + N(starnum) + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("logEventLogin", type, channel, name, intime, outtime, toplevelid, userlevel, coinnum, diamondnum, starnum, json);
    }

    public void logEventRegist(string registChannel, string name, Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("logEventRegist . >>>>>registChannel=" + registChannel + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("logEventRegist", registChannel, name, json);
    }

    /// <summary>A purchase; the Java method takes the trial flag before the test flag.</summary>
    public void logEventPurchase(string channel, string itemid, string itemName, int usdPrice, int price, string currency,
        bool isTest, bool isTrial, bool isScalp, Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("logEventPurchase . >>>>>channel=" + channel + " || itemid=" + itemid + " || itemName=" + itemName +
                  " || usdPrice=" + N(usdPrice) + " || price=" + N(price) + " || currency=" + currency + " || isTest=" + F(isTest) +
                  " || isTrial=" + F(isTrial) + " || isScalp=" + F(isScalp) + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("logEventPurchase", channel, itemid, itemName, usdPrice, price, currency, isTrial, isTest, isScalp, json);
    }

    public void logEventCompletedTutorial(string type, string state, string channel, string levelid, string userlevel,
        string abtest, int length, string userfrom, Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("logEventCompletedTutorial . >>>>>type=" + type + "state=" + state + "channel=" + channel + "levelid=" + levelid +
                  "userlevel=" + userlevel + "abtest=" + abtest + "length=" + N(length) + "userfrom=" + userfrom + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("logEventCompletedTutorial", type, state, channel, levelid, userlevel, abtest, length, userfrom, json);
    }

    public void logCustomEvent(string eventName, string eventId, Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("logCustomEvent . >>>>>eventName=" + eventName + " || eventId=" + eventId + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("logCustomEvent", eventName, eventId, json);
    }

    public void logAppsFlyerCustomEvent(string eventName, Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("logCustomEvent . >>>>>eventName=" + eventName + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("afSendEvent", eventName, json);
    }

    public void trackAd(string type, string adtype, string entryid, string adid, string adplatform, string positionid,
        string levelid, string userlevel, string toplevelid, int coinnum, int diamondnum, int starnum, Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("trackAd . >>>>>type=" + type + "adtype=" + adtype + "entryid=" + entryid + "adid=" + adid + "adplatform=" + adplatform +
                  "positionid=" + positionid + "levelid=" + levelid + "userlevel=" + userlevel + "toplevelid=" + toplevelid +
                  "coinnum=" + N(coinnum) + "diamondnum=" + N(diamondnum) + "starnum=" + N(starnum) + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("trackAd", type, adtype, entryid, adid, adplatform, positionid, levelid, userlevel, toplevelid, coinnum, diamondnum, starnum, json);
    }

    public void trackLevel(string type, string levelid, string userlevel, string activityid, int playtimes, string leveltype,
        string result, string source, string abtest, int usepropcont, string toplevelid, int coinnum, int diamondnum, int starnum,
        Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("trackLevel . >>>>>type=" + type + " || levelid=" + levelid + " || userlevel=" + userlevel + " || activityid=" + activityid +
                  " || playtimes=" + N(playtimes) + " || leveltype=" + leveltype + " || result=" + result + " || source=" + source +
                  " || abtest=" + abtest + " || usepropcont=" + N(usepropcont) + " || toplevelid=" + toplevelid + " || coinnum=" + N(coinnum) +
                  " || diamondnum=" + N(diamondnum) + " || starnum=" + N(starnum) + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("trackLevel", type, levelid, userlevel, activityid, playtimes, leveltype, result, source, abtest, N(usepropcont),
            toplevelid, coinnum, diamondnum, starnum, json);
    }

    public void trackProduct(string type, string proptype, string propid, string propname, int propnum, int propnewnum, string scene,
        string levelid, string userlevel, string uniqueid, string source, string abtest, string toplevelid, string inlevel,
        Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("trackProduct . >>>>>type=" + type + " || proptype=" + proptype + " || propid=" + propid + " || propname=" + propname +
                  " || propnum=" + N(propnum) + " || propnewnum=" + N(propnewnum) + " || scene=" + scene + " || levelid=" + levelid +
                  " || userlevel=" + userlevel + " || uniqueid=" + uniqueid + " || source=" + source + " || abtest=" + abtest +
                  " || toplevelid=" + toplevelid + " || inlevel=" + inlevel + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("trackProduct", type, proptype, propid, propname, propnum, propnewnum, scene, levelid, userlevel, uniqueid, source,
            abtest, toplevelid, inlevel, json);
    }

    public void trackEventLoading(bool isSuccess, Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("trackEventLoading . >>>>>isSuccess=" + F(isSuccess) + " || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("trackEventLoading", isSuccess, json);
    }

    public void setTags(string[]? tags)
    {
        if (tags is null || tags.Length == 0) return;
        Utils.Log("setTags . >>>>>tags=[\"" + string.Join("\",\"", tags) + "\"]");
        if (!Started()) return;
        using var array = KovexAndroid.javaArrayFromCS(tags);
        KovexAndroid.Call("setTags", array);
    }

    public void setOnlineTimeParams(Dictionary<string, string>? onlineTimeParams)
    {
        if (onlineTimeParams is null) return;
        var json = dic2json(onlineTimeParams);
        Utils.Log("onlineTimeParams . >>>>>onlineTimeParams=" + json);
        if (KovexAndroid.FetchInstance() is null)
        {
            Utils.Log(errorMsgNotInit);
            return;
        }
        KovexAndroid.Call("setOnlineTimeParams", KovexAndroid.Activity(), json);
    }

    public void sendNewUserEvent(Dictionary<string, string>? customParams)
    {
        var json = dic2json(customParams);
        Utils.Log("sendNewUserEvent . >>>>> || customParams=" + json);
        if (!Started()) return;
        KovexAndroid.Call("sendNewUserEvent", json);
    }

    /// <summary>Writes <paramref name="msg"/> to the engine's info log.</summary>
    public static void print(string msg) => Log.Info(msg);

    /// <summary>The map as a compact JSON object of text members (standard escapes); "" for none.</summary>
    public static string dic2json(Dictionary<string, string>? dictionary) =>
        dictionary is null ? "" : JsonSerializer.Serialize(dictionary, JsonText);

    /// <summary>Posts a device-info answer from a Java thread to the pending actions.</summary>
    internal static void Post(string? deviceInfo, Action<string?> callback)
    {
        void Action(string _)
        {
            try { callback(deviceInfo); }
            catch (Exception e) { Log.Info(e.ToString()); }
        }

        lock (ActionGate) actionlist.Add(Action);
    }

    protected override void OnFrame() => RunPendingActions();

    /// <summary>Runs the pending actions of this frame: the list is taken under its lock and run after it
    /// is released, in order, each with the time since start-up as text; an escaping exception is logged
    /// with its stack trace and the next action runs.</summary>
    internal static void RunPendingActions()
    {
        List<Action<string>> taken;
        lock (ActionGate)
        {
            if (actionlist.Count == 0) return;
            taken = actionlist;
            actionlist = [];
        }
        var time = GameClock.Main.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture);
        foreach (var action in taken)
        {
            try { action(time); }
            catch (Exception e) { Utils.Log(e.ToString()); }
        }
    }

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string F(bool value) => value ? "True" : "False";

    internal static void ResetStatics()
    {
        instance = null;
        payVerifyCallback = null;
        onDeviceInfoCallback = null;
        lock (ActionGate) actionlist = [];
        changedListener = null;
        isInit = false;
        _pendingConsent = null;
    }
}
