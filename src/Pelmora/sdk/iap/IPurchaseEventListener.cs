/*
 * Receives store answers forwarded by NativePurchasing, which folds three kinds of purchase
 * failure into one method.
 */
namespace Tebrin.Iap.Interface;

/// <summary>What the store's answers become, on the main thread.</summary>
public interface IPurchaseEventListener
{
    void OnInitialized(string info);

    void OnInitializedFailed(string info);

    void OnQueryInventoryFinished(string inventory);

    void OnQueryInventoryFailed(string info);

    /// <summary>
    /// NativePurchasing sets LastOrderId before this call.
    /// </summary>
    void OnPurchaseSuccess(PurchaseResult info);

    /// <summary>
    /// Also reports, as ServiceUnavailable, a purchase never sent to the bridge.
    /// </summary>
    void OnPurchaseFailed(PurchaseFailedType reason, string code);

    void OnConsumeSuccess(string orderId);

    void OnConsumeFailed(string orderId);
}
