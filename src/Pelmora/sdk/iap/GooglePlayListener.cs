// The receiver of the Google Play helper's messages on "TebrinIAP": each message is taken apart and
// handed to NativePurchasing on the main thread.
//   OnInitialized, OnInitializedFailed, OnQueryInventoryFailed, OnPurchaseCancelled,
//   OnPurchaseConnectFailed, OnPurchaseUnknownFailed: free text, passed on unchanged.
//   OnQueryInventoryFinished: items separated by "|", each a product id, "!" and a display price; the
//     prices fill the price map (an item without "!" is skipped), then the whole text goes on.
//   OnPurchaseSuccess: a purchase record (GooglePurchaseData); a record that cannot be taken apart is
//     reported as a failure (Other, with the message as its code) and leaves LastOrderId as it was.
//   ConsumeSuccess, ConsumeFailed: the order id.
using Platform.Java;
using Platform.Scene;

namespace Tebrin.Iap;

public class GooglePlayListener : Component, INativeMessageReceiver
{
    protected override void OnCreate() => Owner.KeepAcrossLoads();

    public virtual void OnInitialized(string info) => NativePurchasing.OnInitialized(info);

    public virtual void OnInitializedFailed(string info) => NativePurchasing.OnInitializedFailed(info);

    public virtual void OnQueryInventoryFinished(string inventory)
    {
        if (!string.IsNullOrEmpty(inventory))
        {
            foreach (var item in inventory.Split('|'))
            {
                var at = item.IndexOf('!', StringComparison.Ordinal);
                if (at >= 0) NativePurchasing.AddPrice(item[..at], item[(at + 1)..]);
            }
        }
        NativePurchasing.OnQueryInventoryFinished(inventory);
    }

    public virtual void OnQueryInventoryFailed(string info) => NativePurchasing.OnQueryInventoryFailed(info);

    public virtual void OnPurchaseSuccess(string str)
    {
        if (GooglePurchaseData.TryParse(str, out var data)) NativePurchasing.OnPurchaseSuccess(data.ToResult(str));
        else NativePurchasing.OnPurchaseOtherFailed(str);
    }

    public virtual void OnPurchaseCancelled(string info) => NativePurchasing.OnPurchaseCancelled(info);

    public virtual void OnPurchaseConnectFailed(string info) => NativePurchasing.OnPurchaseConnectFailed(info);

    public virtual void OnPurchaseUnknownFailed(string info) => NativePurchasing.OnPurchaseOtherFailed(info);

    public void ConsumeSuccess(string orderId) => NativePurchasing.OnConsumeSuccess(orderId);

    public void ConsumeFailed(string orderId) => NativePurchasing.OnConsumeFailed(orderId);

    bool INativeMessageReceiver.ReceiveNativeMessage(string methodName, string argument)
    {
        switch (methodName)
        {
            case nameof(OnInitialized): OnInitialized(argument); return true;
            case nameof(OnInitializedFailed): OnInitializedFailed(argument); return true;
            case nameof(OnQueryInventoryFinished): OnQueryInventoryFinished(argument); return true;
            case nameof(OnQueryInventoryFailed): OnQueryInventoryFailed(argument); return true;
            case nameof(OnPurchaseSuccess): OnPurchaseSuccess(argument); return true;
            case nameof(OnPurchaseCancelled): OnPurchaseCancelled(argument); return true;
            case nameof(OnPurchaseConnectFailed): OnPurchaseConnectFailed(argument); return true;
            case nameof(OnPurchaseUnknownFailed): OnPurchaseUnknownFailed(argument); return true;
            case nameof(ConsumeSuccess): ConsumeSuccess(argument); return true;
            case nameof(ConsumeFailed): ConsumeFailed(argument); return true;
            default: return false;
        }
    }
}
