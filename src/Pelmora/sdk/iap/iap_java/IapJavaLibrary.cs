// The maker's Java billing helper as a simulated class. On a phone it ships inside the Android
// application; on the desktop the system adds it to the Java runtime as the library "com.tebrin.iap"
// before the store bridge first looks it up, the way the app's other Java helpers join it.
//
// com.tebrin.iap.IapHelper:
//   static IapHelper GetIapHelperImpl(Context context, Activity activity)   (context first; null while
//     the simulation says there is no helper)
//   void Initialize(), void QueryInventory(), void StartPurchase(String skuId, String extraData),
//   void Consume(String orderId), boolean CheckGooglePlayServiceAvailable(), void SetSkuIdList(String
//   skuIdList), void QueryPurchase()
// Each is checked against its Java signature (a wrong count or type is a NoSuchMethodError). The helper
// returns nothing but the availability: it answers later, on its billing thread, with messages to the
// scene object "TebrinIAP" (IapStoreSimulation says which).
using Platform.Java;
using Platform.Java.Simulated;

namespace Pelmora.JavaHelpers;

internal static class IapJavaLibrary
{
    public const string LibraryName = "com.tebrin.iap";
    public const string HelperClass = "com.tebrin.iap.IapHelper";

    /// <summary>Adds the helper to the Java runtime; adding it again changes nothing.</summary>
    public static void Register()
    {
        if (!JavaRuntime.HasLibrary(LibraryName)) JavaRuntime.AddLibrary(LibraryName, Create);
    }

    private static IEnumerable<SimulatedJavaClass> Create() => [new HelperClassImpl(IapStoreSimulation.Begin())];

    private sealed class HelperClassImpl(IapStoreSimulation store) : SimulatedJavaClass(HelperClass)
    {
        protected override object? CallStatic(JavaCall call)
        {
            if (call.Member != "GetIapHelperImpl") throw call.NoSuchMethod();
            call.Expect(2);
            call.Arg<SimulatedApplicationContext>(0);
            call.Arg<SimulatedActivity>(1);
            return store.NoHelper ? null : new HelperObject(store);
        }
    }

    private sealed class HelperObject(IapStoreSimulation store) : SimulatedJavaObject(HelperClass)
    {
        protected override object? Call(JavaCall call)
        {
            switch (call.Member)
            {
                case "Initialize":
                    call.Expect(0);
                    store.Initialize();
                    return null;
                case "QueryInventory":
                    call.Expect(0);
                    store.QueryInventory();
                    return null;
                case "StartPurchase":
                    call.Expect(2);
                    store.StartPurchase(call.Arg<string>(0) ?? "", call.Arg<string>(1) ?? "");
                    return null;
                case "Consume":
                    call.Expect(1);
                    store.Consume(call.Arg<string>(0) ?? "");
                    return null;
                case "CheckGooglePlayServiceAvailable":
                    call.Expect(0);
                    return store.ServiceAvailable;
                case "SetSkuIdList":
                    call.Expect(1);
                    store.SetSkuIdList(call.Arg<string>(0) ?? "");
                    return null;
                case "QueryPurchase":
                    call.Expect(0);
                    store.QueryPurchase();
                    return null;
                default:
                    throw call.NoSuchMethod();
            }
        }
    }
}
