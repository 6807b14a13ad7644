// A full-screen ad: an interstitial, and the base of the rewarded ad. Show covers the game with the ad
// (Opening, Paid, Closed follow) or, when the ad is not loaded or another full-screen ad is on screen,
// raises ShowFailed. Destroy releases it: a destroyed ad raises nothing more.
namespace Platform.Sdk;

public class FullScreenAd : AdObject
{
    private protected FullScreenAd(AdsBackend backend, int number, string adUnitId)
        : base(backend, number, adUnitId)
    {
    }

    internal static FullScreenAd Create(AdsBackend backend, int number, string adUnitId) => new(backend, number, adUnitId);

    public event Action<AdError>? ShowFailed;

    /// <summary>Shows the ad; clears IsLoaded at once.</summary>
    public void Show() => Backend.Show(this);

    public void Destroy() => Backend.Destroy(this);

    internal override string KindName => "interstitial";

    internal override bool IsObserved => base.IsObserved || ShowFailed is not null;

    internal void RaiseShowFailed(AdError error) => ShowFailed?.Invoke(error);
}
