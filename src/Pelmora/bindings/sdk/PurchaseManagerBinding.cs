// Script binding of PurchaseManager (global static library). Text arguments take a string or nil (nil is
// passed on as ""); a command before PurchaseManager.Init raises its error text in the script.
using Platform.Lua;

internal static class PurchaseManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginStaticLibrary(nameof(PurchaseManager));
        r.Static("Init", PurchaseManager.Init);
        r.Static<string?>("SetSkuIDList", list => PurchaseManager.SetSkuIDList(list ?? ""));
        r.Static<string?, string?>("Purchase", (sku, extraData) => PurchaseManager.Purchase(sku ?? "", extraData ?? ""));
        r.Static("ReConnectStore", PurchaseManager.ReConnectStore);
        r.StaticFunc("CheckServiceAvailable", PurchaseManager.CheckServiceAvailable);
        r.Static<string?>("Consume", orderId => PurchaseManager.Consume(orderId ?? ""));
        r.StaticFunc<string?, string>("GetPriceString", sku => PurchaseManager.GetPriceString(sku ?? ""));
        r.StaticFunc<string?, float, string>("GetOriPrice", (price, dis) => PurchaseManager.GetOriPrice(price ?? "", dis));
        r.StaticFunc("GetLastOrderId", PurchaseManager.GetLastOrderId);
        r.StaticFunc("GetInitializedFinfish", PurchaseManager.GetInitializedFinfish);
        r.Static("RestorePurchase", PurchaseManager.RestorePurchase);
        r.StaticProperty("HasQueryInventory", () => PurchaseManager.HasQueryInventory, v => PurchaseManager.HasQueryInventory = v);
        r.EndStaticLibrary();
    }
}
