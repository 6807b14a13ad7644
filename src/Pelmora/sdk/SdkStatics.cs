using com.kovexsdk.sdk;
using Tebrin.Ads;
using Tebrin.FBSdk;
using Tebrin.Iap;
using Tebrin.SDK;

namespace Pelmora;

/// <summary>The SDK integrations' statics back to their start values: the analytics component and the BI
/// bridge forgotten (their objects live in the host's scene and go with it), the BI bridge's Java handles
/// and pending actions dropped, the social manager's player, friends and token cleared, the purchasing
/// front without its bridge and listener (waiting store events dropped), prices and last order forgotten,
/// the ads manager forgotten, the notification sender back to not initialised. Part of
/// <see cref="SystemStatics.Reset"/>; the stand-ins themselves are reset with the platform.</summary>
internal static class SdkStatics
{
    public static void Reset()
    {
        EventSDK.ResetStatics();
        KovexSdk.ResetStatics();
        KovexAndroid.ResetStatics();
        Utils.ResetStatics();
        FacebookManager.ResetStatics();
        NativePurchasing.ResetStatics();
        PurchaseManager.ResetStatics();
        GoogleAdsManager.ResetStatics();
        AndroidNotificationSender.ResetStatics();
    }
}
