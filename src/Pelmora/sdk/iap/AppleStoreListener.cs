// The receiver of an App Store helper's messages (no bridge of this program creates it): each message is
// taken apart and handed to NativePurchasing on the main thread.
//   OnInitialized: the text is not passed on (the scripts receive "").
//   OnQueryInventoryFinished: one product per message, product id, "," and display price.
//   OnPurchaseSuccess, OnRestoreSuccess: product id, ",", receipt, ":", transaction id. The transaction id
//     is the text after the first ":", the receipt what lies between the first "," and the last ":". The
//     receipt goes on as the Base64 of the JSON body {"receipt-data": receipt, "password": ""} (written
//     by a JSON writer, so a receipt holding quotes or backslashes stays one string). A text without ","
//     or without ":" after it cannot be taken apart and is reported as a failure (Other).
//   OnRestoreFailed: a failure (Other). The other failures and OnInitializedFailed, OnQueryInventoryFailed
//     pass their text on unchanged.
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Java;
using Platform.Scene;

namespace Tebrin.Iap;

public class AppleStoreListener : Component, INativeMessageReceiver
{
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    protected override void OnCreate() => Owner.KeepAcrossLoads();

    public virtual void OnInitialized(string info) => NativePurchasing.OnInitialized("");

    public virtual void OnInitializedFailed(string info) => NativePurchasing.OnInitializedFailed(info);

    public virtual void OnQueryInventoryFinished(string inventory)
    {
        var at = string.IsNullOrEmpty(inventory) ? -1 : inventory.IndexOf(',', StringComparison.Ordinal);
        if (at >= 0) NativePurchasing.AddPrice(inventory[..at], inventory[(at + 1)..]);
        NativePurchasing.OnQueryInventoryFinished(inventory);
    }

    public virtual void OnQueryInventoryFailed(string info) => NativePurchasing.OnQueryInventoryFailed(info);

    public virtual void OnPurchaseSuccess(string str) => Success(str, 1);

    public virtual void OnPurchaseCancelled(string info) => NativePurchasing.OnPurchaseCancelled(info);

    public virtual void OnPurchaseConnectFailed(string info) => NativePurchasing.OnPurchaseConnectFailed(info);

    public virtual void OnPurchaseUnknownFailed(string info) => NativePurchasing.OnPurchaseOtherFailed(info);

    public void OnRestoreSuccess(string str) => Success(str, 2);

    public void OnRestoreFailed(string info) => NativePurchasing.OnPurchaseOtherFailed(info);

    private static void Success(string message, int purchaseType)
    {
        var comma = message.IndexOf(',', StringComparison.Ordinal);
        var rest = comma < 0 ? "" : message[(comma + 1)..];
        var lastColon = rest.LastIndexOf(':');
        if (comma < 0 || lastColon < 0)
        {
            NativePurchasing.OnPurchaseOtherFailed(message);
            return;
        }
        var transactionId = message[(message.IndexOf(':', StringComparison.Ordinal) + 1)..];
        NativePurchasing.OnPurchaseSuccess(new PurchaseResult
        {
            ServerOrderId = transactionId,
            Receipt = NativePurchasing.Base64Encode(ReceiptBody(rest[..lastColon])),
            Token = message,
            SkuId = message[..comma],
            StoreOrderId = transactionId,
            PurchaseType = purchaseType,
        });
    }

    private static string ReceiptBody(string receipt)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Compact))
        {
            writer.WriteStartObject();
            writer.WriteString("receipt-data", receipt);
            writer.WriteString("password", "");
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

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
            case nameof(OnRestoreSuccess): OnRestoreSuccess(argument); return true;
            case nameof(OnRestoreFailed): OnRestoreFailed(argument); return true;
            default: return false;
        }
    }
}
