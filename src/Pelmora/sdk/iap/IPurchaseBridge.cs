namespace Tebrin.Iap.Interface;

/// <summary>The way to one store: commands only; the store answers through its listener component.</summary>
public interface IPurchaseBridge
{
    void Init();

    void ReconnectStore();

    void QueryInventory();

    void RestorePurchase();

    void Purchase(string skuId, string extraData);

    void Consume(string storeOrderId);

    bool CheckServiceAvailable();

    void SetSkuIdList(string skuIdList);
}
