namespace Pelmora.JavaHelpers;

/// <summary>How the simulated store answers a purchase of an available product.</summary>
internal enum StorePurchaseOutcome
{
    /// <summary>Bought: "OnPurchaseSuccess" with the purchase record.</summary>
    Success,
    /// <summary>The player closed the store's sheet: "OnPurchaseCancelled".</summary>
    Cancel,
    /// <summary>The billing service dropped the connection: "OnPurchaseConnectFailed".</summary>
    ConnectFailed,
    /// <summary>The store refused the purchase: "OnPurchaseUnknownFailed".</summary>
    Failure,
    /// <summary>Paid later (cash, bank transfer): "OnPurchaseUnknownFailed" now; the record once the
    /// payment completes (IapStoreSimulation.CompletePending).</summary>
    Pending,
}
