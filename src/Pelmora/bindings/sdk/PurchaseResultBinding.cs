// Script binding of the module Tebrin.Iap: PurchaseResult (class with New; its six fields read and
// written) and the enumeration PurchaseFailedType.
using Platform.Lua;
using Tebrin.Iap;

internal static class PurchaseResultBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<PurchaseResult>();
        r.Constructor(() => new PurchaseResult());
        r.Property<PurchaseResult, string?>("ServerOrderId", p => p.ServerOrderId, (p, v) => p.ServerOrderId = v);
        r.Property<PurchaseResult, string?>("Receipt", p => p.Receipt, (p, v) => p.Receipt = v);
        r.Property<PurchaseResult, string?>("Token", p => p.Token, (p, v) => p.Token = v);
        r.Property<PurchaseResult, string?>("SkuId", p => p.SkuId, (p, v) => p.SkuId = v);
        r.Property<PurchaseResult, string?>("StoreOrderId", p => p.StoreOrderId, (p, v) => p.StoreOrderId = v);
        r.Property<PurchaseResult, int>("PurchaseType", p => p.PurchaseType, (p, v) => p.PurchaseType = v);
        r.EndClass();
        r.BeginEnum<PurchaseFailedType>();
        r.EndEnum();
    }
}
