// The game's static purchase facade: the start-up calls Init at the game start, the scripts call the rest
// through the bindings. It starts the one Google Play bridge with the listener that hands every store
// answer to the scripts' "PurchaseUtils" table (NativeIAPListener), and asks for the inventory with the
// first product list (and again after an inventory query failed). Main thread.
using Tebrin.Iap;

public static class PurchaseManager
{
    /// <summary>The inventory has been asked for (or received); false again after a failed inventory query.</summary>
    public static bool HasQueryInventory { get; set; }

    public static void Init() => NativePurchasing.Init<GooglePlayPurchaseBridge, NativeIAPListener>();

    public static void SetSkuIDList(string skuIDList)
    {
        NativePurchasing.SetSkuIdList(skuIDList);
        if (!HasQueryInventory) NativePurchasing.QueryInventory();
        HasQueryInventory = true;
    }

    public static void Purchase(string skuId, string extraData) => NativePurchasing.Purchase(skuId, extraData);

    public static void ReConnectStore() => NativePurchasing.ReconnectStore();

    /// <summary>False until Init has run.</summary>
    public static bool CheckServiceAvailable() => NativePurchasing.Initialized && NativePurchasing.CheckServiceAvailable();

    public static void Consume(string orderId) => NativePurchasing.Consume(orderId);

    public static string GetPriceString(string skuId) => NativePurchasing.GetPriceString(skuId);

    public static string GetOriPrice(string str, float dis) => NativePurchasing.GetOriPrice(str, dis);

    public static string GetLastOrderId() => NativePurchasing.LastOrderId;

    /// <summary>Whether the bridge has been started (not whether the store has answered).</summary>
    public static bool GetInitializedFinfish() => NativePurchasing.Initialized;

    public static void RestorePurchase() => NativePurchasing.RestorePurchase();

    internal static void ResetStatics() => HasQueryInventory = false;
}
