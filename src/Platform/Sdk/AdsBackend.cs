/*
 * Plays the part of the ads SDK: it creates ads, moves each through load, show and destroy, and
 * raises their events on the SDK's thread. With AutoFill and AutoPlay on, Load leads straight to
 * Fill or FailLoad, and Show to Open, Pay and, once the overlay's time is up, FinishShow. With
 * them off, the same step methods have to be called from elsewhere, and each throws when the ad is
 * not in the phase it needs. State changes happen under one lock, which a method leaves before it
 * fires an event. What is on screen belongs to AdOverlay, reached only through OnMainThread.
 */
using Platform.Hosting;

namespace Platform.Sdk;

internal sealed class AdsBackend() : SdkBackend("ads")
{
    /// <summary>
    /// Also guards the ads' own flags (LoadPending, Destroyed, Phase, Rewarded, PaidThisShow),
    /// which are plain properties without a lock of their own.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<AdObject> _ads = [];
    private readonly List<Action> _heldInitializations = [];
    /// <summary>
    /// Set only by Show; Close, FailShow and Destroy clear it. While it is set, Show refuses every
    /// other loaded ad with AlreadyShowing.
    /// </summary>
    private FullScreenAd? _onScreen;
    private int _created;
    private bool _initialized;

    public bool PauseAppDuringFullScreenAds { get; private set; }

    public bool IsInitialized
    {
        get { lock (_gate) return _initialized; }
    }

    /// <summary>
    /// Turning this off does not release the callbacks already held; only CompleteInitialization
    /// does.
    /// </summary>
    public bool HoldInitialization { get; set; }

    public bool AutoFill { get; set; } = true;

    /// <summary>
    /// When off, Show stops with the ad in phase Shown, and Open or FailShow must move it on.
    /// </summary>
    public bool AutoPlay { get; set; } = true;

    public bool Fills { get; set; } = true;

    public string? AdapterClassName { get; set; }

    public double ShowSeconds { get; set; } = 2;

    public AdReward Reward { get; set; } = new("reward", 1);

    public AdValue PaidValue { get; set; } = new(0, "USD");

    public IReadOnlyList<AdObject> Ads
    {
        // A copy, so callers can enumerate it without the lock while ads are added. Destroyed ads
        // stay in it.
        get { lock (_gate) return _ads.ToArray(); }
    }

    public FullScreenAd? OnScreen
    {
        get { lock (_gate) return _onScreen; }
    }

    public void Initialize(Action onComplete) => Call("Initialize", [onComplete], () =>
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        lock (_gate)
        {
            if (HoldInitialization)
            {
                _heldInitializations.Add(onComplete);
                return;
            }
        }
        Complete(onComplete);
    });

    /// <summary>Completes the initialisations held back so far.</summary>
    public void CompleteInitialization()
    {
        Action[] held;
        // Copying and clearing in one locked step means two concurrent calls cannot complete the
        // same callback twice; the callbacks themselves are fired outside the lock.
        lock (_gate)
        {
            held = [.. _heldInitializations];
            _heldInitializations.Clear();
        }
        foreach (var onComplete in held) Complete(onComplete);
    }

    private void Complete(Action onComplete) => Fire(CallbackThread.SdkThread, "onInitialized", [], () =>
    {
        // Set before the callback runs, so a handler that reads IsInitialized sees true.
        lock (_gate) _initialized = true;
        onComplete();
    });

    public void SetPauseAppDuringFullScreenAds(bool pause) =>
        Call("SetPauseAppDuringFullScreenAds", [pause], () => { PauseAppDuringFullScreenAds = pause; });

    public RewardAd CreateRewarded(string adUnitId) =>
        Call("CreateRewarded", [adUnitId], () => Add(number => new RewardAd(this, number, Unit(adUnitId))));

    public FullScreenAd CreateInterstitial(string adUnitId) =>
        Call("CreateInterstitial", [adUnitId], () => Add(number => FullScreenAd.Create(this, number, Unit(adUnitId))));

    public BannerAd CreateBanner(string adUnitId, BannerSize size, AdPosition position) =>
        Call("CreateBanner", [adUnitId, size, position], () =>
        {
            // Checked before Add, so a refused size neither uses up a number nor leaves an ad in
            // the list.
            if (size.Width <= 0 || size.Height <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a banner needs a size");
            var banner = Add(number => new BannerAd(this, number, Unit(adUnitId), size, position));
            OnMainThread(host => AdOverlay.For(host).AddBanner(banner));
            return banner;
        });

    // The stand-in's own rule for the adaptive height: 5/32 of the width, at least 50 and at most 90 pixels.
    public BannerSize AnchoredAdaptiveBannerSize(int width) => Call("AnchoredAdaptiveBannerSize", [width], () =>
    {
        // FullWidth takes the current host's screen width, or 360 when there is no host.
        var w = width == BannerSize.FullWidth ? Host.Current?.Screen.Width ?? 360 : width;
        if (w <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "a banner needs a width");
        // Width 360 gives 56.25, so 56; 300 gives 46.875, raised to 50; 640 gives 100, cut to 90.
        return new BannerSize(w, Math.Clamp((int)Math.Round(w * 5 / 32.0), 50, 90));
    });

    public void Load(AdObject ad) => Call("Load", [ad], () =>
    {
        bool fill, fills;
        lock (_gate)
        {
            if (ad.Destroyed) return;
            // Fill and FailLoad both require this flag and clear it, so one load gets one outcome.
            // With AutoFill off it stays set until one of them is called.
            ad.LoadPending = true;
            fill = AutoFill;
            fills = Fills;
        }
        if (!fill) return;
        if (fills) Fill(ad, AdapterClassName);
        else FailLoad(ad, AdError.NoFill);
    });

    /// <summary>The load in flight succeeds: IsLoaded (and the adapter) set on the SDK's thread, then Loaded.</summary>
    public void Fill(AdObject ad, string? adapterClassName)
    {
        lock (_gate)
        {
            Require(ad, ad.LoadPending, "has no load in flight");
            ad.LoadPending = false;
        }
        // Uses Fire rather than Raise because the loaded flag must be set under the same lock as
        // the destroyed check, and before handlers run.
        Fire(CallbackThread.SdkThread, "onLoaded", [ad], () =>
        {
            lock (_gate)
            {
                if (ad.Destroyed) return;
                ad.SetLoaded(true, adapterClassName);
            }
            ad.RaiseLoaded();
        });
    }

    public void FailLoad(AdObject ad, AdError error)
    {
        lock (_gate)
        {
            Require(ad, ad.LoadPending, "has no load in flight");
            ad.LoadPending = false;
        }
        Raise(ad, "onLoadFailed", [ad, error], () => ad.RaiseLoadFailed(error));
    }

    public void Show(FullScreenAd ad) => Call("Show", [ad], () =>
    {
        AdError? error = null;
        bool play;
        double seconds;
        lock (_gate)
        {
            if (ad.Destroyed) return;
            // Not being loaded is tested first, so showing the same ad again while it is on screen
            // reports NotReady, not AlreadyShowing.
            if (!ad.IsLoaded) error = AdError.NotReady;
            else if (_onScreen is not null) error = AdError.AlreadyShowing;
            else
            {
                // A load is good for one show: the flag goes now, and the ad must be loaded again
                // even if the show then fails. The resets below let this show pay and reward once
                // more.
                ad.ClearLoaded();
                ad.Phase = AdShowPhase.Shown;
                ad.Rewarded = false;
                ad.PaidThisShow = false;
                _onScreen = ad;
            }
            play = AutoPlay;
            seconds = ShowSeconds;
        }
        if (error is not null)
        {
            Raise(ad, "onShowFailed", [ad, error], () => ad.RaiseShowFailed(error));
            return;
        }
        if (!play) return;
        // Open must come first, since Pay accepts only an ad that is open or over.
        Open(ad);
        Pay(ad, PaidValue);
        OnMainThread(host => AdOverlay.For(host).Begin(ad, seconds, () => FinishShow(ad)));
    });

    /// <summary>The desktop's overlay has run its time: a rewarded ad grants its reward, then the ad closes.</summary>
    private void FinishShow(FullScreenAd ad)
    {
        bool reward;
        lock (_gate)
        {
            // The show may have been closed or destroyed by hand before the time ran out;
            // returning here keeps Close from throwing.
            if (ad.Destroyed || ad.Phase != AdShowPhase.Opened) return;
            reward = ad is RewardAd && !ad.Rewarded;
        }
        // Granted before Close so that the reward event is fired ahead of the closed one. An ad
        // already rewarded by hand is not rewarded twice.
        if (reward) GrantReward((RewardAd)ad, Reward);
        Close(ad);
    }

    public void Open(AdObject ad)
    {
        lock (_gate)
        {
            // A banner never passes through Shown; it can open whenever it is loaded, visible and
            // not open already, so it may open again after Close.
            if (ad is BannerAd banner) Require(ad, banner.IsLoaded && banner.IsVisible && ad.Phase != AdShowPhase.Opened, "is not a banner on screen");
            else Require(ad, ad.Phase == AdShowPhase.Shown, "is not being shown");
            ad.Phase = AdShowPhase.Opened;
        }
        Raise(ad, "onOpening", [ad], ad.RaiseOpening);
    }

    public void Pay(AdObject ad, AdValue value)
    {
        lock (_gate)
        {
            if (ad is BannerAd) Require(ad, ad.IsLoaded, "has not loaded");
            else
            {
                // The phase may be Opened or Over, so payment can also follow the close, but only
                // once per show. Banners have no such limit.
                Require(ad, ad.Phase is AdShowPhase.Opened or AdShowPhase.Over && !ad.PaidThisShow, "has no impression to pay for");
                ad.PaidThisShow = true;
            }
        }
        Raise(ad, "onPaid", [ad, value], () => ad.RaisePaid(value));
    }

    public void GrantReward(RewardAd ad, AdReward reward)
    {
        lock (_gate)
        {
            // Like Pay, this is accepted after the close too, and once per show.
            Require(ad, ad.Phase is AdShowPhase.Opened or AdShowPhase.Over && !ad.Rewarded, "has no reward to grant");
            ad.Rewarded = true;
        }
        Raise(ad, "onEarnedReward", [ad, reward], () => ad.RaiseEarnedReward(reward));
    }

    public void Close(AdObject ad)
    {
        lock (_gate)
        {
            Require(ad, ad.Phase == AdShowPhase.Opened, "is not open");
            ad.Phase = AdShowPhase.Over;
            // Freed before the closed event is fired, so a handler can show the next ad at once.
            if (ReferenceEquals(_onScreen, ad)) _onScreen = null;
        }
        Raise(ad, "onClosed", [ad], ad.RaiseClosed);
        EndOverlay(ad);
    }

    public void FailShow(FullScreenAd ad, AdError error)
    {
        lock (_gate)
        {
            // Only possible before Open; an ad that has opened can end only through Close or
            // Destroy.
            Require(ad, ad.Phase == AdShowPhase.Shown, "is not being shown");
            ad.Phase = AdShowPhase.None;
            if (ReferenceEquals(_onScreen, ad)) _onScreen = null;
        }
        Raise(ad, "onShowFailed", [ad, error], () => ad.RaiseShowFailed(error));
        EndOverlay(ad);
    }

    public void Destroy(AdObject ad) => Call("Destroy", [ad], () =>
    {
        lock (_gate)
        {
            if (ad.Destroyed) return;
            // Never reset. Events not yet raised are dropped by the check in Raise and Fill, and a
            // second Destroy does nothing.
            ad.Destroyed = true;
            ad.ClearLoaded();
            ad.LoadPending = false;
            if (ReferenceEquals(_onScreen, ad)) _onScreen = null;
        }
        EndOverlay(ad);
    });

    public void SetVisible(BannerAd banner, bool visible) => Call(visible ? "Show" : "Hide", [banner], () =>
    {
        lock (_gate)
        {
            if (banner.Destroyed) return;
            // Only the flag changes; the overlay reads it on each draw, so it needs no call.
            banner.SetVisibleFlag(visible);
        }
    });

    public bool Owns(AdObject ad)
    {
        // Stays true for a destroyed ad, as nothing is removed from the list.
        lock (_gate) return _ads.Contains(ad);
    }

    private T Add<T>(Func<int, T> make) where T : AdObject
    {
        lock (_gate)
        {
            // Numbers start at 1. The number is taken before make runs, so an empty unit id that
            // throws there leaves a gap.
            var ad = make(++_created);
            _ads.Add(ad);
            return ad;
        }
    }

    private static string Unit(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        return adUnitId;
    }

    // An event of the ad on the SDK's thread, unless the ad is destroyed by the time it would be raised.
    private void Raise(AdObject ad, string method, object?[] args, Action raise) => Fire(CallbackThread.SdkThread, method, args, () =>
    {
        lock (_gate)
        {
            if (ad.Destroyed) return;
        }
        raise();
    });

    /// <summary>
    /// Find, unlike For, creates no overlay merely to take an ad off it.
    /// </summary>
    private void EndOverlay(AdObject ad) => OnMainThread(host => AdOverlay.Find(host)?.End(ad));

    /// <summary>
    /// Call it while holding the lock, in the same block as the change it protects. Destroyed is
    /// tested first so that the message names the real cause.
    /// </summary>
    private static void Require(AdObject ad, bool condition, string what)
    {
        if (ad.Destroyed) throw new InvalidOperationException(ad + " is destroyed");
        if (!condition) throw new InvalidOperationException(ad + " " + what);
    }
}
