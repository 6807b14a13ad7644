// The game's one front to the mobile ads SDK: rewarded ads (one slot per configured unit, the other unit
// preloaded when one opens), one interstitial and one adaptive banner. It keeps no policy of when to show
// an ad: the scripts drive it and hear every event as a call of "AdsManager.<name>", queued onto the main
// thread through the registry's delayed-action queue with no delay (it runs in the next logic step, after
// the managers' updates), with its arguments taken when the event comes. Its own rules are the loading,
// preloading and reloading rules; a failed load is never retried here.
//
// Threads: the SDK completes its initialisation and raises every ad event on a thread of its own, and the
// handlers change the manager's state there (the preload and the first loads included), while the scripts
// call in on the main thread. One lock guards the slot lists, the interstitial, the banner and the flags,
// held across each whole operation and handler; the SDK calls made under it hand their events to the SDK's
// thread and never wait for it.
//
// An ad object the manager lets go (a slot's ad replaced or cleared, the interstitial dropped or
// destroyed, the banner released) is unsubscribed, so its late events never reach the scripts; one that is
// on screen when it is let go keeps reporting its show (opening, paid, reward, closed, failed to show)
// until that ends, so a watched ad's reward is never lost.
using Pelmora.Game;
using Platform.Sdk;
using Tebrin.Core;

namespace Tebrin.Ads;

public class GoogleAdsManager
{
    /// <summary>The name the adapters of the third mediated network carry (after "admob" and "facebook").</summary>
    public const string ThirdNetworkName = "mirabid";

    private static readonly string[] MediationNetworks = ["admob", "facebook", ThirdNetworkName];
    private static readonly object InstanceGate = new();
    private static GoogleAdsManager? instance;

    private readonly object _gate = new();
    private readonly List<string> adRewardedUnits = [];
    private readonly List<RewardAd?> adRewardedAds = [];
    private readonly Dictionary<AdObject, AdSubscription> _subscriptions = [];
    private FullScreenAd? adInterstitial;
    private string? adInterstitialUnitID;
    private BannerAd? bannerView;
    private AdPosition adPos = AdPosition.Bottom;
    private string? adBannerUnitID;
    private bool IsBannerLoaded;
    private bool _inited;
    private bool _autoLoad;

    public static GoogleAdsManager Instance
    {
        get
        {
            lock (InstanceGate) return instance ??= new GoogleAdsManager();
        }
    }

    /// <summary>The SDK has reported its initialisation complete (false again during each Init until then).</summary>
    public bool IsGoogleAdsInited
    {
        get { lock (_gate) return _inited; }
    }

    /// <summary>A show that finds no loaded rewarded ad requests one, and an opening rewarded ad preloads the other unit.</summary>
    public bool EnableAdRewardAutoLoad
    {
        get { lock (_gate) return _autoLoad; }
        set { lock (_gate) _autoLoad = value; }
    }

    public void Init(string[]? adRewardUnits, string? adInterestUnit, string? adBannerUnit, bool enableAutoLoad)
    {
        var units = adRewardUnits is null ? null : (string[])adRewardUnits.Clone();
        lock (_gate)
        {
            _autoLoad = enableAutoLoad;
            _inited = false;
        }
        if (Social.IsStarted) Social.SetAdvertiserTrackingEnabled(true);
        MobileAds.SetPauseAppDuringFullScreenAds(true);
        MobileAds.Initialize(() => OnInitialized(units, adInterestUnit, adBannerUnit));
    }

    // On the SDK's thread.
    private void OnInitialized(string[]? units, string? interstitialUnit, string? bannerUnit)
    {
        lock (_gate)
        {
            _inited = true;
            if (units is { Length: > 0 })
            {
                InitRewardedAds(units);
                RequestAdReward();
            }
            if (!string.IsNullOrEmpty(interstitialUnit))
            {
                adInterstitialUnitID = interstitialUnit;
                RequestInterstitialAd();
            }
            if (!string.IsNullOrEmpty(bannerUnit))
            {
                adBannerUnitID = bannerUnit;
                IsBannerLoaded = false;
                adPos = AdPosition.Bottom;
            }
        }
    }

    public void ClearAll()
    {
        lock (_gate)
        {
            ClearRewardedAdUnits();
            ClearRewardedAds();
            ClearInterstitialAd();
            ReleaseBannerAd();
        }
    }

    // ---- rewarded ----

    public void InitRewardedAds(string[]? adUnitIds)
    {
        lock (_gate)
        {
            ClearRewardedAdUnits();
            ClearRewardedAds();
            foreach (var unit in adUnitIds ?? [])
            {
                adRewardedUnits.Add(unit ?? "");
                adRewardedAds.Add(null);
            }
        }
    }

    public void ClearRewardedAdUnits()
    {
        lock (_gate) adRewardedUnits.Clear();
    }

    public void ClearRewardedAds()
    {
        lock (_gate)
        {
            foreach (var ad in adRewardedAds) LetGo(ad);
            adRewardedAds.Clear();
        }
    }

    public bool RequestAdReward()
    {
        lock (_gate)
        {
            if (!_inited) return false;
            if (adRewardedAds.Exists(ad => ad is { IsLoaded: true })) return true;
            if (adRewardedUnits.Count > 0) LoadRewarded(0, adRewardedUnits[0]);
            return true;
        }
    }

    public bool RequestAdReward(string? adUnit)
    {
        lock (_gate)
        {
            if (!_inited || string.IsNullOrEmpty(adUnit)) return false;
            var index = adRewardedUnits.IndexOf(adUnit);
            if (index < 0) return false;
            if (UnitAd(adUnit) is { IsLoaded: true }) return true;
            LoadRewarded(index, adUnit);
            return true;
        }
    }

    public bool IsAdRewardLoaded()
    {
        lock (_gate) return _inited && adRewardedAds.Exists(ad => ad is { IsLoaded: true });
    }

    public bool IsAdRewardLoaded(string? adUnit)
    {
        lock (_gate) return _inited && !string.IsNullOrEmpty(adUnit) && UnitAd(adUnit) is { IsLoaded: true };
    }

    public bool ShowAdReward()
    {
        lock (_gate)
        {
            if (!_inited) return false;
            if (adRewardedAds.Find(ad => ad is { IsLoaded: true }) is { } ad)
            {
                ShowRewarded(ad);
                return true;
            }
            if (_autoLoad) RequestAdReward();
            return false;
        }
    }

    public bool ShowAdReward(string? adUnit)
    {
        lock (_gate)
        {
            if (!_inited) return false;
            if (!string.IsNullOrEmpty(adUnit) && UnitAd(adUnit) is { IsLoaded: true } ad)
            {
                ShowRewarded(ad);
                return true;
            }
            if (_autoLoad) RequestAdReward(adUnit);
            return false;
        }
    }

    /// <summary>The unit's ad: the first slot whose ad carries that unit id.</summary>
    private RewardAd? UnitAd(string adUnit) => adRewardedAds.Find(ad => ad is not null && ad.AdUnitId == adUnit);

    private void ShowRewarded(RewardAd ad)
    {
        CallLuaFunc("OnShowAdReward", ad.AdUnitId, ad.AdapterClassName);
        _subscriptions[ad].OnScreen = true;
        ad.Show();
    }

    /// <summary>Loads <paramref name="unit"/> into slot <paramref name="slot"/>, replacing what it held (an
    /// empty unit leaves the slot empty). Slots missing below it are added empty.</summary>
    private void LoadRewarded(int slot, string unit)
    {
        RewardAd? ad = null;
        if (!string.IsNullOrEmpty(unit))
        {
            ad = MobileAds.CreateRewarded(unit);
            Subscribe(ad);
            Load(ad);
            CallLuaFunc("OnRewardedAdStartLoad", unit);
        }
        while (adRewardedAds.Count <= slot) adRewardedAds.Add(null);
        LetGo(adRewardedAds[slot]);
        adRewardedAds[slot] = ad;
    }

    // An opening rewarded ad (auto-load on) preloads the other unit: unit 1 when unit 0 opens, unit 0 when
    // any other does, unless that slot holds a loaded ad.
    private void Preload(RewardAd opening)
    {
        if (!_autoLoad) return;
        var index = adRewardedUnits.IndexOf(opening.AdUnitId);
        if (index < 0 || adRewardedUnits.Count < 2 || adRewardedAds.Count < 2) return;
        var other = index == 0 ? 1 : 0;
        if (adRewardedAds[other] is { IsLoaded: true }) return;
        LoadRewarded(other, adRewardedUnits[other]);
    }

    public void HandleRewardedAdLoaded() => CallLuaFunc("HandleRewardedAdLoaded");

    public void HandleRewardedAdFailedToLoad() => CallLuaFunc("HandleRewardedAdFailedToLoad");

    public void HandleRewardedAdOpening() => CallLuaFunc("HandleRewardedAdOpening");

    public void HandleRewardedAdFailedToShow() => CallLuaFunc("HandleRewardedAdFailedToShow");

    public void HandleRewardedAdClosed() => CallLuaFunc("HandleRewardedAdClosed");

    public void HandleAdPaidEvent() => CallLuaFunc("HandleAdPaidEvent");

    public void HandleUserEarnedReward() => CallLuaFunc("HandleUserEarnedReward");

    // ---- interstitial ----

    public void InitInterstitialAd(string? adUnitId)
    {
        lock (_gate) adInterstitialUnitID = adUnitId;
    }

    /// <summary>Drops the interstitial (without destroying it) and its unit id.</summary>
    public void ClearInterstitialAd()
    {
        lock (_gate)
        {
            LetGo(adInterstitial);
            adInterstitial = null;
            adInterstitialUnitID = null;
        }
    }

    public bool RequestInterstitialAd()
    {
        lock (_gate)
        {
            if (!_inited || string.IsNullOrEmpty(adInterstitialUnitID)) return false;
            if (adInterstitial is { IsLoaded: true }) return true;
            if (adInterstitial is { } unloaded)
            {
                Unsubscribe(unloaded);
                unloaded.Destroy();
                adInterstitial = null;
            }
            var ad = MobileAds.CreateInterstitial(adInterstitialUnitID);
            Subscribe(ad);
            Load(ad);
            CallLuaFunc("OnInterstitialAdStartLoad", adInterstitialUnitID);
            adInterstitial = ad;
            return true;
        }
    }

    public bool IsInterstitialAdLoaded()
    {
        lock (_gate) return _inited && adInterstitial is { IsLoaded: true };
    }

    /// <summary>Shows a loaded interstitial; looks neither at the inited flag nor reloads.</summary>
    public bool ShowInterstitialAd()
    {
        lock (_gate)
        {
            if (adInterstitial is not { IsLoaded: true } ad) return false;
            CallLuaFunc("OnShowInterstitialAd", ad.AdUnitId, ad.AdapterClassName);
            _subscriptions[ad].OnScreen = true;
            ad.Show();
            return true;
        }
    }

    public void HandleInterstitialLoaded() => CallLuaFunc("HandleInterstitialLoaded");

    public void HandleInterstitialFailedToLoad() => CallLuaFunc("HandleInterstitialFailedToLoad");

    public void HandleInterstitialOpened() => CallLuaFunc("HandleInterstitialOpened");

    public void HandleInterstitialClosed() => CallLuaFunc("HandleInterstitialClosed");

    public void HandleInterstitialLeftApplication() => CallLuaFunc("HandleInterstitialLeftApplication");

    // ---- banner ----

    /// <summary>Sets the banner's unit and position (no load).</summary>
    public void InitBannerAd(string? adUnitId, AdPosition pos = AdPosition.Bottom)
    {
        lock (_gate)
        {
            adBannerUnitID = adUnitId;
            adPos = pos;
            IsBannerLoaded = false;
        }
    }

    /// <summary>Releases the banner there is and loads a new one (the inited flag is not looked at).</summary>
    public bool RequestBannerAd()
    {
        lock (_gate)
        {
            if (string.IsNullOrEmpty(adBannerUnitID)) return false;
            if (bannerView is not null) ReleaseBannerAd();
            var size = MobileAds.AnchoredAdaptiveBannerSize(BannerSize.FullWidth);
            var view = MobileAds.CreateBanner(adBannerUnitID, size, adPos);
            Subscribe(view);
            Load(view);
            CallLuaFunc("OnBannerAdStartLoad", adBannerUnitID);
            bannerView = view;
            return true;
        }
    }

    public bool IsBannerAdLoaded()
    {
        lock (_gate) return bannerView is not null && IsBannerLoaded;
    }

    public void ShowBanner()
    {
        lock (_gate)
        {
            if (bannerView is not { } view) return;
            CallLuaFunc("OnShowBanner", view.AdUnitId, view.AdapterClassName);
            view.Show();
        }
    }

    public void HideBanner()
    {
        lock (_gate) bannerView?.Hide();
    }

    /// <summary>Destroys the banner, if there is one, and forgets it.</summary>
    public void ReleaseBannerAd()
    {
        lock (_gate)
        {
            IsBannerLoaded = false;
            if (bannerView is not { } view) return;
            Unsubscribe(view);
            view.Destroy();
            bannerView = null;
        }
    }

    private void ClearBannerAd() => ReleaseBannerAd();

    public void HandleOnAdLoaded() => CallLuaFunc("HandleOnAdLoaded");

    public void HandleOnAdFailedToLoad() => CallLuaFunc("HandleOnAdFailedToLoad");

    public void HandleOnAdOpened() => CallLuaFunc("HandleOnAdOpened");

    public void HandleOnAdClosed() => CallLuaFunc("HandleOnAdClosed");

    public void HandleOnAdLeavingApplication() => CallLuaFunc("HandleOnAdLeavingApplication");

    // ---- subscriptions ----

    private void Subscribe(RewardAd ad)
    {
        var s = new AdSubscription(ad);
        s.OnLoaded(() => Handle(s, HandleRewardedAdLoaded));
        s.OnLoadFailed(() => Handle(s, HandleRewardedAdFailedToLoad));
        s.OnOpening(() => Handle(s, () =>
        {
            Preload(ad);
            HandleRewardedAdOpening();
        }));
        s.OnShowFailed(() => Handle(s, () =>
        {
            HandleRewardedAdFailedToShow();
            ShowOver(s);
        }));
        s.OnEarnedReward(() => Handle(s, HandleUserEarnedReward));
        s.OnClosed(() => Handle(s, () =>
        {
            HandleRewardedAdClosed();
            ShowOver(s);
        }));
        s.OnPaid(() => Handle(s, HandleAdPaidEvent));
        _subscriptions[ad] = s;
    }

    private void Subscribe(FullScreenAd ad)
    {
        var s = new AdSubscription(ad);
        s.OnLoaded(() => Handle(s, HandleInterstitialLoaded));
        s.OnLoadFailed(() => Handle(s, HandleInterstitialFailedToLoad));
        s.OnOpening(() => Handle(s, HandleInterstitialOpened));
        s.OnClosed(() => Handle(s, () =>
        {
            HandleInterstitialClosed();
            ShowOver(s);
        }));
        // No script hears a failed show of an interstitial; the manager only notes that the show is over.
        s.OnShowFailed(() => Handle(s, () => ShowOver(s)));
        _subscriptions[ad] = s;
    }

    private void Subscribe(BannerAd view)
    {
        var s = new AdSubscription(view);
        s.OnLoaded(() => Handle(s, () =>
        {
            IsBannerLoaded = true;
            HandleOnAdLoaded();
        }));
        s.OnLoadFailed(() => Handle(s, () =>
        {
            IsBannerLoaded = false;
            HandleOnAdFailedToLoad();
        }));
        s.OnOpening(() => Handle(s, HandleOnAdOpened));
        s.OnClosed(() => Handle(s, HandleOnAdClosed));
        _subscriptions[view] = s;
    }

    // A handler of the SDK's thread: under the lock, and only while the manager still listens to that ad
    // (an event raised just as the ad was let go finds its subscription ended).
    private void Handle(AdSubscription subscription, Action handler)
    {
        lock (_gate)
        {
            if (subscription.Active) handler();
        }
    }

    /// <summary>Loads the ad; a load the SDK refuses leaves no subscription behind.</summary>
    private void Load(AdObject ad)
    {
        try
        {
            ad.Load();
        }
        catch
        {
            Unsubscribe(ad);
            throw;
        }
    }

    /// <summary>The manager lets go of <paramref name="ad"/>: unsubscribed now, or once its show is over
    /// when it is on screen.</summary>
    private void LetGo(AdObject? ad)
    {
        if (ad is null || !_subscriptions.TryGetValue(ad, out var s)) return;
        if (s.OnScreen) s.LetGo = true;
        else Unsubscribe(ad);
    }

    private void ShowOver(AdSubscription subscription)
    {
        subscription.OnScreen = false;
        if (subscription.LetGo) Unsubscribe(subscription.Ad);
    }

    private void Unsubscribe(AdObject ad)
    {
        if (_subscriptions.Remove(ad, out var s)) s.End();
    }

    // ---- mediation names and script calls ----

    /// <summary>The adapter class name lower-cased (invariant: the same on every device) and reduced to the
    /// first of "admob", "facebook" and the third network it contains; "" for no name.</summary>
    public static string GetSimpleMediationName(string? mediationAdapterClassName)
    {
        if (string.IsNullOrEmpty(mediationAdapterClassName)) return "";
        var name = mediationAdapterClassName.ToLowerInvariant();
        foreach (var network in MediationNetworks)
        {
            if (name.Contains(network, StringComparison.Ordinal)) return network;
        }
        return name;
    }

    public static void CallLuaFunc(string name) => Queue(name, static f => f.Call());

    public static void CallLuaFunc(string name, string? arg1) => Queue(name, f => f.Call(arg1));

    /// <summary>The script call with the unit id and the short name of the adapter class <paramref name="arg2"/>.</summary>
    public static void CallLuaFunc(string name, string? arg1, string? arg2)
    {
        var shortName = GetSimpleMediationName(arg2);
        Queue(name, f => f.Call(arg1, shortName));
    }

    // Queued with no delay onto the main thread; dropped (with an info line) when no script host is
    // registered then, and when there is no registry to queue on at all.
    private static void Queue(string name, Action<Platform.Lua.LuaFunctionRef> call)
    {
        if (!GameManager.HasInstance) return;
        GameManager.Instance.DoActionInMainThread(() =>
        {
            var scripts = GameManager.Instance.GetManager<LuaStateManager>();
            if (scripts is null)
            {
                GameScripts.Dropped("AdsManager." + name);
                return;
            }
            using var function = scripts.GetGameLuaFunction("AdsManager." + name);
            if (function is not null) call(function);
        }, 0);
    }

    /// <summary>Forgets the instance (its ads belong to the stand-in run the reset drops).</summary>
    internal static void ResetStatics()
    {
        lock (InstanceGate) instance = null;
    }
}
