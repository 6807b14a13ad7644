using Platform.Hosting;

namespace Platform.Sdk;

/// <summary>The ads stand-in's control side: how it answers (initialisation, fills, the desktop's shows),
/// the ads the program made, each event of an ad raised by hand in the order the SDK allows (an event the
/// SDK could not raise then throws InvalidOperationException), and faults. Every event is raised on the
/// SDK's thread; WaitIdle waits for them.</summary>
public sealed class AdsDriver
{
    private readonly AdsBackend _backend;

    internal AdsDriver(AdsBackend backend) => _backend = backend;

    public bool IsInitialized => _backend.IsInitialized;

    /// <summary>What the program set for pausing the app during full-screen ads.</summary>
    public bool PauseAppDuringFullScreenAds => _backend.PauseAppDuringFullScreenAds;

    /// <summary>Initialisations wait for <see cref="CompleteInitialization"/> (false: they complete at once).</summary>
    public bool HoldInitialization
    {
        get => _backend.HoldInitialization;
        set => _backend.HoldInitialization = value;
    }

    /// <summary>Loads end by themselves, by <see cref="Fills"/> (true by default); false: each waits for
    /// <see cref="Fill"/> or <see cref="FailLoad"/>.</summary>
    public bool AutoFill
    {
        get => _backend.AutoFill;
        set => _backend.AutoFill = value;
    }

    /// <summary>Whether loads that end by themselves fill (true) or fail with no fill.</summary>
    public bool Fills
    {
        get => _backend.Fills;
        set => _backend.Fills = value;
    }

    /// <summary>A shown full-screen ad plays by itself (true by default): it opens, is paid for, shows its
    /// overlay for <see cref="ShowSeconds"/>, grants a rewarded ad's reward and closes. False: each event
    /// waits for the driver.</summary>
    public bool AutoPlay
    {
        get => _backend.AutoPlay;
        set => _backend.AutoPlay = value;
    }

    /// <summary>The mediation adapter that serves the loads that end by themselves (null: none given).</summary>
    public string? AdapterClassName
    {
        get => _backend.AdapterClassName;
        set => _backend.AdapterClassName = value;
    }

    /// <summary>Real seconds a full-screen ad that plays by itself stays on screen.</summary>
    public double ShowSeconds
    {
        get => _backend.ShowSeconds;
        set => _backend.ShowSeconds = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The reward a rewarded ad that plays by itself grants.</summary>
    public AdReward Reward
    {
        get => _backend.Reward;
        set => _backend.Reward = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>What an impression of an ad that plays by itself earns.</summary>
    public AdValue PaidValue
    {
        get => _backend.PaidValue;
        set => _backend.PaidValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Every ad the program made, in creation order.</summary>
    public IReadOnlyList<AdObject> Ads => _backend.Ads;

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public FullScreenAd? OnScreen => _backend.OnScreen;

    /// <summary>The ad the running host's window shows as its overlay now (read on the main thread).</summary>
    public FullScreenAd? Overlay => Host.Current is { } host ? AdOverlay.Find(host)?.Showing : null;

    /// <summary>The last ad made for <paramref name="adUnitId"/> of kind <typeparamref name="T"/>.</summary>
    public T Last<T>(string adUnitId) where T : AdObject =>
        Ads.OfType<T>().LastOrDefault(a => a.AdUnitId == adUnitId) ?? throw new InvalidOperationException("no " + typeof(T).Name + " was made for " + adUnitId);

    /// <summary>Whether anything is still subscribed to any event of <paramref name="ad"/>.</summary>
    public bool IsObserved(AdObject ad) => Mine(ad).IsObserved;

    public bool IsDestroyed(AdObject ad) => Mine(ad).Destroyed;

    public int? SdkThreadId => _backend.SdkThreadId;

    public void CompleteInitialization() => _backend.CompleteInitialization();

    /// <summary>The ad's load in flight succeeds, served by the configured adapter.</summary>
    public void Fill(AdObject ad) => _backend.Fill(Mine(ad), _backend.AdapterClassName);

    /// <summary>The ad's load in flight succeeds, served by <paramref name="adapterClassName"/> (null: the
    /// network gives no adapter name).</summary>
    public void Fill(AdObject ad, string? adapterClassName) => _backend.Fill(Mine(ad), adapterClassName);

    public void FailLoad(AdObject ad, AdError? error = null) => _backend.FailLoad(Mine(ad), error ?? AdError.NoFill);

    /// <summary>A shown full-screen ad opens; a banner on screen is tapped.</summary>
    public void Open(AdObject ad) => _backend.Open(Mine(ad));

    public void FailShow(FullScreenAd ad, AdError? error = null) => _backend.FailShow(Mine(ad), error ?? new AdError(0, "The ad failed to show."));

    public void Pay(AdObject ad, AdValue? value = null) => _backend.Pay(Mine(ad), value ?? _backend.PaidValue);

    public void GrantReward(RewardAd ad, AdReward? reward = null) => _backend.GrantReward(Mine(ad), reward ?? _backend.Reward);

    public void Close(AdObject ad) => _backend.Close(Mine(ad));

    /// <summary>The whole show of a shown full-screen ad: open, paid, the reward (rewarded ads), closed.</summary>
    public void Play(FullScreenAd ad)
    {
        Open(ad);
        Pay(ad);
        if (ad is RewardAd rewarded) GrantReward(rewarded);
        Close(ad);
    }

    public void FailNext(string method, Exception? error = null) => _backend.FailNext(method, error);

    public bool WaitIdle(TimeSpan? timeout = null) => _backend.WaitIdle(timeout);

    private T Mine<T>(T ad) where T : AdObject
    {
        ArgumentNullException.ThrowIfNull(ad);
        return _backend.Owns(ad) ? ad : throw new InvalidOperationException(ad + " belongs to another run of the SDK");
    }
}
