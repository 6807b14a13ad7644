// The mobile ads SDK's surface: initialisation with a completion callback, the option that pauses the app
// while a full-screen ad shows (only some phones honour it; recorded here), rewarded, interstitial and
// banner ads made for an ad unit, and the adaptive anchored banner size. Calls are journalled under "ads";
// an ad reads there as its kind, number and unit ("rewarded 1 (unit-a)").
//
// Threads: the initialisation's completion and every event of every ad are raised on the SDK's own thread
// ("ads-sdk"), never inline in the call that caused them; handlers that need the main thread hop there.
//
// An ad's life (AdObject and its kinds):
// - IsLoaded is false at creation. A load ends in Loaded or LoadFailed, once; IsLoaded (and the adapter's
//   class name) is set before Loaded is raised.
// - Show of a loaded full-screen ad clears IsLoaded at once, then Opening, Paid, for a rewarded ad
//   EarnedReward (before or after Closed), and Closed follow. Show of an ad that is not loaded, or while
//   another full-screen ad is on screen, raises ShowFailed instead.
// - A banner shows itself once loaded (Hide and Show switch it); Opening and Closed follow a tap.
// - Destroy (interstitial, banner) releases the ad: IsLoaded false, a load in flight dropped, nothing raised
//   any more, its picture gone from the window.
//
// On the desktop (the driver's defaults, set from the settings file): loads fill at once with the configured
// adapter (or fail with "no fill"); a shown full-screen ad is an overlay in the window, a dark panel "Ad"
// with a countdown, for ShowSeconds of real time, after which a rewarded ad grants the configured reward and
// the ad closes; a shown banner is a strip at its position. Tests turn AutoFill and AutoPlay off and raise
// each event themselves through the driver, in any order the SDK allows (others throw there).
namespace Platform.Sdk;

public static class MobileAds
{
    private static AdsBackend _backend = new();

    /// <summary>The control side of the stand-in (tests, the desktop program).</summary>
    public static AdsDriver Driver => new(_backend);

    /// <summary>Starts the SDK; <paramref name="onComplete"/> comes on the SDK's thread once it has started.</summary>
    public static void Initialize(Action onComplete) => _backend.Initialize(onComplete);

    /// <summary>Whether the app pauses while a full-screen ad shows (on the phones that honour it).</summary>
    public static void SetPauseAppDuringFullScreenAds(bool pause) => _backend.SetPauseAppDuringFullScreenAds(pause);

    public static RewardAd CreateRewarded(string adUnitId) => _backend.CreateRewarded(adUnitId);

    public static FullScreenAd CreateInterstitial(string adUnitId) => _backend.CreateInterstitial(adUnitId);

    public static BannerAd CreateBanner(string adUnitId, BannerSize size, AdPosition position) => _backend.CreateBanner(adUnitId, size, position);

    /// <summary>The size of an adaptive banner anchored to an edge, for the current orientation, at
    /// <paramref name="width"/> pixels (<see cref="BannerSize.FullWidth"/>: the screen's width).</summary>
    public static BannerSize AnchoredAdaptiveBannerSize(int width) => _backend.AnchoredAdaptiveBannerSize(width);

    internal static void ResetStandIn()
    {
        var old = _backend;
        _backend = new AdsBackend();
        old.Dispose();
    }
}
