// The SDK instance of the simulated BI analytics SDK (class com.kovexsdk.www.KovexSDK): each instance
// method checked against its Java signature, in the argument order the SDK declares (Integer, Long and
// Boolean arrive boxed; json is a String; setTags takes a String[] made with java.lang.reflect.Array;
// sendAttributeData takes an org.json.JSONObject). Listeners and callbacks are kept by the simulation,
// which calls them on its Java threads; what each tracking call carried is kept in Received.
using Platform.Java;
using Platform.Java.Simulated;

namespace Pelmora.JavaHelpers;

internal sealed class KovexSdkObject : SimulatedJavaObject
{
    private static readonly Type S = typeof(string);
    private static readonly Type I = typeof(int);
    private static readonly Type L = typeof(long);
    private static readonly Type B = typeof(bool);
    private static readonly Type Activity = typeof(SimulatedActivity);
    private static readonly Type Proxy = typeof(JavaProxy);

    private static readonly Dictionary<string, Type[]> Signatures = new(StringComparer.Ordinal)
    {
        ["getAttributionData"] = [Activity, S],
        ["setOnAttributeListener"] = [Proxy],
        ["setHttpCallback"] = [Proxy],
        ["logEventLogin"] = [S, S, S, L, L, S, S, I, I, I, S],
        ["logEventRegist"] = [S, S, S],
        ["logEventPurchase"] = [S, S, S, I, I, S, B, B, B, S],
        ["logEventCompletedTutorial"] = [S, S, S, S, S, S, I, S, S],
        ["logCustomEvent"] = [S, S, S],
        ["afSendEvent"] = [S, S],
        ["trackAd"] = [S, S, S, S, S, S, S, S, S, I, I, I, S],
        ["trackLevel"] = [S, S, S, S, I, S, S, S, S, S, S, I, I, I, S],
        ["trackProduct"] = [S, S, S, S, I, I, S, S, S, S, S, S, S, S, S],
        ["trackEventLoading"] = [B, S],
        ["setTags"] = [typeof(SimulatedJavaArray)],
        ["setOnlineTimeParams"] = [Activity, S],
        ["sendNewUserEvent"] = [S],
        ["getDeviceInfo"] = [Proxy],
        ["trackccpa"] = [B, S],
        ["sendAttributeData"] = [S, typeof(SimulatedJsonObject)],
    };

    private readonly KovexSimulation _sdk;
    private readonly object _gate = new();
    private readonly List<(string Method, object?[] Values)> _received = [];

    internal KovexSdkObject(KovexSimulation sdk) : base(KovexJavaLibrary.SdkClass)
    {
        _sdk = sdk;
    }

    /// <summary>The tracking calls the SDK received, in order, with their Java values.</summary>
    public IReadOnlyList<(string Method, object?[] Values)> Received
    {
        get { lock (_gate) return _received.ToArray(); }
    }

    protected override object? Call(JavaCall call)
    {
        if (!Signatures.TryGetValue(call.Member, out var signature)) throw call.NoSuchMethod();
        call.Expect(signature.Length);
        for (var i = 0; i < signature.Length; i++)
        {
            var value = call.Arguments[i];
            var fits = value is null ? !signature[i].IsValueType : signature[i].IsInstanceOfType(value);
            if (!fits) throw call.NoSuchMethod();
        }
        switch (call.Member)
        {
            case "getAttributionData":
                return _sdk.AttributionData.TryGetValue(call.Arg<string>(1) ?? "", out var data) ? data : "";
            case "setOnAttributeListener":
                _sdk.Listen(call.Arg<JavaProxy>(0));
                return null;
            case "setHttpCallback":
                _sdk.HttpCallback(call.Arg<JavaProxy>(0));
                return null;
            case "getDeviceInfo":
                _sdk.AskDeviceInfo(call.Arg<JavaProxy>(0));
                return null;
            case "setTags":
                Keep(call.Member, [.. call.Arg<SimulatedJavaArray>(0).ToStrings()]);
                return null;
            case "sendAttributeData":
                Keep(call.Member, [call.Arg<string>(0), call.Arg<SimulatedJsonObject>(1).Text]);
                return null;
            default:
                Keep(call.Member, [.. call.Arguments]);
                return null;
        }
    }

    private void Keep(string method, object?[] values)
    {
        lock (_gate) _received.Add((method, values));
    }
}
