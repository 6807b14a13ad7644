// The store bridge to Google Play billing through the maker's Java helper com.tebrin.iap.IapHelper. Init
// makes the receiver object "TebrinIAP" (with GooglePlayListener, kept across scene loads), gets the
// helper from GetIapHelperImpl(application context, activity) and, when the store service is available,
// starts it (Initialize). Each command is one synchronous call on the helper, skipped while no helper
// was obtained; the helper answers later through messages to "TebrinIAP". The availability is asked of
// the helper once per process and the answer kept. Main thread.
using Pelmora.JavaHelpers;
using Platform.Java;
using Platform.Scene;
using Tebrin.Iap.Interface;

namespace Tebrin.Iap;

public class GooglePlayPurchaseBridge : IPurchaseBridge
{
    public const string ReceiverObjectName = "TebrinIAP";

    private JavaObject? _androidObj;
    private bool hasCheckAvailable;
    private bool isServiceAvailable;

    static GooglePlayPurchaseBridge() => IapJavaLibrary.Register();

    public void Init()
    {
        new SceneObject(ReceiverObjectName).AddComponent<GooglePlayListener>();
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        var activity = player.GetStatic<JavaObject>("currentActivity");
        var context = activity.Call<JavaObject>("getApplicationContext");
        using var helper = new JavaClass(IapJavaLibrary.HelperClass);
        _androidObj = helper.CallStatic<JavaObject?>("GetIapHelperImpl", context, activity);
        if (CheckServiceAvailable()) _androidObj?.Call("Initialize");
    }

    public void ReconnectStore() => _androidObj?.Call("Initialize");

    public void QueryInventory() => _androidObj?.Call("QueryInventory");

    /// <summary>Google Play has no restore call: the helper reports owned purchases when asked for them
    /// (QueryPurchase, after each product list).</summary>
    public void RestorePurchase()
    {
    }

    public void Purchase(string skuId, string extraData) => _androidObj?.Call("StartPurchase", skuId, extraData);

    public void Consume(string storeOrderId) => _androidObj?.Call("Consume", storeOrderId);

    public bool CheckServiceAvailable()
    {
        if (hasCheckAvailable) return isServiceAvailable;
        hasCheckAvailable = true;
        if (_androidObj is not null) isServiceAvailable = _androidObj.Call<bool>("CheckGooglePlayServiceAvailable");
        return isServiceAvailable;
    }

    public void SetSkuIdList(string skuIdList)
    {
        _androidObj?.Call("SetSkuIdList", skuIdList);
        QueryPurchase();
    }

    private void QueryPurchase() => _androidObj?.Call("QueryPurchase");
}
