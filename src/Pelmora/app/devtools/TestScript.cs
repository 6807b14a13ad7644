using Platform.Diagnostics;
using Platform.Scene;
using Tebrin.Ads;

/// <summary>Placed in a scene, starts the ads manager with the ad service's published sample units (which
/// serve test ads only) and automatic loading, when it starts.</summary>
public class TestScript : Component
{
    public const string SampleRewardedUnit = "ca-app-pub-3940256099942544/5224354917";
    public const string SampleInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string SampleBannerUnit = "ca-app-pub-3940256099942544/6300978111";

    protected override void OnFirstFrame()
    {
        Log.Info("Test Script Start in!");
        GoogleAdsManager.Instance.Init([SampleRewardedUnit, SampleRewardedUnit], SampleInterstitialUnit, SampleBannerUnit, true);
        Log.Info("Test Script Start out!");
    }
}
