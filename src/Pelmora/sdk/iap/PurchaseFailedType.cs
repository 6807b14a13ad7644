namespace Tebrin.Iap;

/// <summary>Why a purchase did not go through, as the store's failure message names it.</summary>
public enum PurchaseFailedType
{
    UserCancelled = 0,
    ServiceUnavailable = 1,
    Other = 2,
}
