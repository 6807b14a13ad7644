// The BI bridge's way to the Java SDK: the two SDK classes (looked up when first used: a class that
// cannot be found throws to the caller), the SDK instance once the logic class gave one, and one typed
// call per Java operation. Texts go as Java strings, booleans, ints and longs boxed, maps as dic2json text.
using Pelmora.JavaHelpers;
using Platform.Java;
using Platform.Storage;

namespace com.kovexsdk.sdk;

public static class KovexAndroid
{
    private static JavaClass? cKovexSDK;
    private static JavaClass? kovexSDKLogical;
    private static JavaObject? kovexSdk;

    /// <summary>Whether the SDK instance is held.</summary>
    public static bool HasInstance => kovexSdk is not null;

    private static JavaClass Logical
    {
        get
        {
            if (kovexSDKLogical is null)
            {
                KovexJavaLibrary.Register();
                cKovexSDK ??= new JavaClass(KovexJavaLibrary.SdkClass);
                kovexSDKLogical = new JavaClass(KovexJavaLibrary.LogicalClass);
            }
            return kovexSDKLogical;
        }
    }

    /// <summary>The engine's current activity (the player class's static "currentActivity").</summary>
    public static JavaObject Activity()
    {
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    /// <summary>Starts the Java side: the two version setters, "init", then the SDK instance when none is held.</summary>
    public static void kovexSdkInit(JavaObject activity, string appId, string appKey, string signWay, bool isDebug)
    {
        var logical = Logical;
        logical.CallStatic("setSdkVersion", KovexSdk.sdkVer);
        logical.CallStatic("setEngineVersion", AppInfo.EngineVersion);
        logical.CallStatic("init", activity, appId, appKey, signWay, isDebug);
        if (kovexSdk is null) kovexSdk = logical.CallStatic<JavaObject?>("getInstance");
    }

    /// <summary>The SDK instance, fetched from the logic class first when not yet held; null when it gives none.</summary>
    public static JavaObject? FetchInstance()
    {
        if (kovexSdk is null) kovexSdk = Logical.CallStatic<JavaObject?>("getInstance");
        return kovexSdk;
    }

    /// <summary>An instance method of the held SDK instance.</summary>
    public static void Call(string method, params object?[] args) =>
        (kovexSdk ?? throw new InvalidOperationException("the BI SDK instance is not held")).Call(method, args);

    public static T Call<T>(string method, params object?[] args) =>
        (kovexSdk ?? throw new InvalidOperationException("the BI SDK instance is not held")).Call<T>(method, args);

    public static void setUserIsAgreePrivacyPolicy(bool isAgree) => Logical.CallStatic("setUserIsAgreePrivacyPolicy", Activity(), isAgree);

    public static bool isAgreePrivacyPolicy() => Logical.CallStatic<bool>("isAgreePrivacyPolicy", Activity());

    /// <summary>"sendAttributeData"(channel, new org.json.JSONObject(jsonAttr)): text that is not a JSON
    /// object fails in the Java constructor and reaches the caller.</summary>
    public static void sendAttributeData(string channel, string jsonAttr)
    {
        using var json = new JavaObject("org.json.JSONObject", jsonAttr);
        Call("sendAttributeData", channel, json);
    }

    /// <summary>A Java String[] of <paramref name="values"/> (none: empty), made with java.lang.reflect.Array.</summary>
    public static JavaObject javaArrayFromCS(string[]? values)
    {
        values ??= [];
        using var arrayClass = new JavaClass("java.lang.reflect.Array");
        using var stringClass = new JavaClass("java.lang.String");
        var array = arrayClass.CallStatic<JavaObject>("newInstance", stringClass, values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            using var text = new JavaObject("java.lang.String", values[i]);
            arrayClass.CallStatic("set", array, i, text);
        }
        return array;
    }

    internal static void ResetStatics()
    {
        cKovexSDK = null;
        kovexSDKLogical = null;
        kovexSdk = null;
    }
}
