// Script binding of Tebrin.SDK.EventSDK (class without New, base the behaviour component). LogEvent takes
// 3 or 4 arguments and PurchaseEvent 5 or 6 (the targets as a number, All when left out). LogEvent has an
// int and a float signature of the same count: the int one is declared first and a script number fits
// it, so scripts always reach the int signature (the value truncated, the Facebook event named by the
// names joined). The parsed attribution data reads as its compact JSON text (nil until it arrives).
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Lua;
using Platform.Scene;
using Platform.Sdk;
using Tebrin.SDK;

internal static class EventSDKBinding
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<EventSDK>(baseType: typeof(Component));
        r.Equality();
        r.Function("PurchaseEvent", PurchaseEvent, LuaResults.None);
        r.Function("LogEvent", LogEvent, LuaResults.None);
        r.Method<EventSDK, string?>("onConversionDataSuccess", (e, data) => e.onConversionDataSuccess(data ?? ""));
        r.Method<EventSDK, string?>("onConversionDataFail", (e, error) => e.onConversionDataFail(error ?? ""));
        r.Method<EventSDK, string?>("onAppOpenAttribution", (e, data) => e.onAppOpenAttribution(data ?? ""));
        r.Method<EventSDK, string?>("onAppOpenAttributionFailure", (e, error) => e.onAppOpenAttributionFailure(error ?? ""));
        r.Method<EventSDK, string?>("SetUserID", (e, uid) => e.SetUserID(uid));
        r.Property<EventSDK, IConversionDataListener?>("ConversionDataCallBack", e => e.ConversionDataCallBack, (e, v) => e.ConversionDataCallBack = v);
        r.Property<EventSDK, string?>("AppsFlyerConversionData", e => e.AppsFlyerConversionData?.ToJsonString(Compact));
        r.Property<EventSDK, string?>("AppsFlyerAttributionData", e => e.AppsFlyerAttributionData?.ToJsonString(Compact));
        r.StaticProperty("AF_PURCHASE", () => EventSDK.AF_PURCHASE);
        r.StaticProperty("AF_CURRENCY", () => EventSDK.AF_CURRENCY);
        r.StaticProperty("AF_REVENUE", () => EventSDK.AF_REVENUE);
        r.StaticProperty("Instance", () => EventSDK.Instance);
        r.EndClass();
    }

    // LogEvent(eventName, paramName, value [, sdk])
    private static int LogEvent(LuaCall c)
    {
        var n = c.Count;
        if (n is < 3 or > 4 || !c.Is<string>(1) || !c.Is<string>(2) || !c.Is<int>(3) || (n == 4 && !c.Is<int>(4))) throw c.NoOverload();
        EventSDK.LogEvent(c.CheckString(1) ?? "", c.CheckString(2) ?? "", c.CheckInt(3), Targets(c, 4));
        return 0;
    }

    // PurchaseEvent(skuId, currency, money, dollar, isTest [, sdk])
    private static int PurchaseEvent(LuaCall c)
    {
        var n = c.Count;
        if (n is < 5 or > 6 || !c.Is<string>(1) || !c.Is<string>(2) || !c.Is<float>(3) || !c.Is<float>(4) || !c.Is<bool>(5) ||
            (n == 6 && !c.Is<int>(6)))
            throw c.NoOverload();
        EventSDK.PurchaseEvent(c.CheckString(1) ?? "", c.CheckString(2) ?? "", c.CheckFloat(3), c.CheckFloat(4), c.CheckBool(5), Targets(c, 6));
        return 0;
    }

    private static EventSDKType Targets(LuaCall c, int index) =>
        c.Count >= index ? (EventSDKType)(byte)c.CheckInt(index) : EventSDKType.All;
}
