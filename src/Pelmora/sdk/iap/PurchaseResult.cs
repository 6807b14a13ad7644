namespace Tebrin.Iap;

/// <summary>One purchase (or restore) the store reported as done, as the scripts receive it. The receipt
/// and the whole message go on unchanged: the game server verifies them with the store, the client does not.</summary>
public class PurchaseResult
{
    /// <summary>Google Play: the purchase's developer payload; App Store: the transaction id.</summary>
    public string? ServerOrderId { get; set; }

    /// <summary>Google Play: the purchase token; App Store: the Base64 receipt body.</summary>
    public string? Receipt { get; set; }

    /// <summary>The whole store message: Google Play: its Base64 (UTF-8); App Store: the text unchanged.</summary>
    public string? Token { get; set; }

    public string? SkuId { get; set; }

    /// <summary>Google Play: the store's order id; App Store: the transaction id.</summary>
    public string? StoreOrderId { get; set; }

    /// <summary>1 a purchase, 2 a restore.</summary>
    public int PurchaseType { get; set; }
}
