// The ads manager's handlers on one ad object, kept so that they can all be taken off again, with what the
// manager knows of that ad's show. Changed under the manager's lock only.
using Platform.Sdk;

namespace Tebrin.Ads;

internal sealed class AdSubscription(AdObject ad)
{
    private readonly List<Action> _remove = [];

    public AdObject Ad { get; } = ad;

    /// <summary>False once the handlers are off: an event raised just then does nothing.</summary>
    public bool Active { get; private set; } = true;

    /// <summary>The manager showed the ad and its show has not ended (closed or failed).</summary>
    public bool OnScreen { get; set; }

    /// <summary>The manager let go of the ad while it was on screen: the handlers go when its show ends.</summary>
    public bool LetGo { get; set; }

    public void OnLoaded(Action handler)
    {
        Ad.Loaded += handler;
        _remove.Add(() => Ad.Loaded -= handler);
    }

    public void OnLoadFailed(Action handler)
    {
        void OnError(AdError _) => handler();
        Ad.LoadFailed += OnError;
        _remove.Add(() => Ad.LoadFailed -= OnError);
    }

    public void OnOpening(Action handler)
    {
        Ad.Opening += handler;
        _remove.Add(() => Ad.Opening -= handler);
    }

    public void OnClosed(Action handler)
    {
        Ad.Closed += handler;
        _remove.Add(() => Ad.Closed -= handler);
    }

    public void OnPaid(Action handler)
    {
        void OnValue(AdValue _) => handler();
        Ad.Paid += OnValue;
        _remove.Add(() => Ad.Paid -= OnValue);
    }

    public void OnShowFailed(Action handler)
    {
        var ad = (FullScreenAd)Ad;
        void OnError(AdError _) => handler();
        ad.ShowFailed += OnError;
        _remove.Add(() => ad.ShowFailed -= OnError);
    }

    public void OnEarnedReward(Action handler)
    {
        var ad = (RewardAd)Ad;
        void OnReward(AdReward _) => handler();
        ad.EarnedReward += OnReward;
        _remove.Add(() => ad.EarnedReward -= OnReward);
    }

    /// <summary>Takes every handler off the ad.</summary>
    public void End()
    {
        Active = false;
        foreach (var remove in _remove) remove();
        _remove.Clear();
    }
}
