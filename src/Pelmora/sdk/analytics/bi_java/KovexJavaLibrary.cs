// The BI analytics SDK's Java classes as simulated classes. On a phone they ship inside the Android
// application; on the desktop the system adds them to the Java runtime as the library "com.kovexsdk"
// before the bridge first looks them up (KovexAndroid), the way the app's own Java helpers join it.
//
// - com.kovexsdk.www.logical.KovexSDKLogical, the SDK's static entry point: setSdkVersion(String) and
//   setEngineVersion(String) (the two version setters the bridge calls first), init(Activity, String
//   appId, String appKey, String signWay, Boolean isDebug), getInstance() (the SDK instance; null while
//   the simulation says there is none), setUserIsAgreePrivacyPolicy(Activity, Boolean),
//   isAgreePrivacyPolicy(Activity).
// - com.kovexsdk.www.KovexSDK, the class of the SDK instance, with the instance methods the bridge calls,
//   each checked against its Java signature (a wrong count or type is a NoSuchMethodError).
// The state of the simulated SDK and its control side are KovexSimulation (made again at every reset of
// the Java runtime). The app key is secret: the journal stores it redacted.
using Platform.Java;
using Platform.Java.Simulated;

namespace Pelmora.JavaHelpers;

internal static class KovexJavaLibrary
{
    public const string LibraryName = "com.kovexsdk";
    public const string LogicalClass = "com.kovexsdk.www.logical.KovexSDKLogical";
    public const string SdkClass = "com.kovexsdk.www.KovexSDK";

    /// <summary>Adds the SDK's classes to the Java runtime; adding them again changes nothing.</summary>
    public static void Register()
    {
        if (!JavaRuntime.HasLibrary(LibraryName)) JavaRuntime.AddLibrary(LibraryName, Create);
    }

    private static IEnumerable<SimulatedJavaClass> Create()
    {
        var simulation = KovexSimulation.Begin();
        return [new LogicalClassImpl(simulation), new SdkClassImpl()];
    }

    private sealed class LogicalClassImpl(KovexSimulation sdk) : SimulatedJavaClass(LogicalClass)
    {
        protected override object? CallStatic(JavaCall call)
        {
            switch (call.Member)
            {
                case "setSdkVersion":
                    call.Expect(1);
                    sdk.SdkVersion = call.Arg<string>(0);
                    return null;
                case "setEngineVersion":
                    call.Expect(1);
                    sdk.EngineVersion = call.Arg<string>(0);
                    return null;
                case "init":
                    call.Expect(5);
                    call.Arg<SimulatedActivity>(0);
                    var appId = call.Arg<string>(1);
                    call.Arg<string>(2);
                    sdk.Started(appId, call.Arg<string>(3), call.Arg<bool>(4));
                    return null;
                case "getInstance":
                    call.Expect(0);
                    return sdk.Instance;
                case "setUserIsAgreePrivacyPolicy":
                    call.Expect(2);
                    call.Arg<SimulatedActivity>(0);
                    sdk.PrivacyPolicyAgreed = call.Arg<bool>(1);
                    return null;
                case "isAgreePrivacyPolicy":
                    call.Expect(1);
                    call.Arg<SimulatedActivity>(0);
                    return sdk.PrivacyPolicyAgreed;
                default:
                    throw call.NoSuchMethod();
            }
        }

        protected override bool IsSecret(string member, int index) => member == "init" && index == 2;
    }

    // Only looked up by the bridge; its objects are the SDK instance (KovexSdkObject).
    private sealed class SdkClassImpl() : SimulatedJavaClass(SdkClass);
}
