// An ad object of the ads SDK, made by MobileAds for one ad unit. Its events are raised on the SDK's thread
// (see MobileAds for the order they come in); subscribing and unsubscribing are safe from any thread.
// The state the stand-in keeps of it (load in flight, show phase, destroyed) is guarded by its backend.
namespace Platform.Sdk;

public abstract class AdObject
{
    private volatile bool _loaded;
    private volatile string? _adapterClassName;

    private protected AdObject(AdsBackend backend, int number, string adUnitId)
    {
        Backend = backend;
        Number = number;
        AdUnitId = adUnitId;
    }

    private protected AdsBackend Backend { get; }

    /// <summary>The creation number of the ad in the SDK (1 for the first ad of a run).</summary>
    public int Number { get; }

    public string AdUnitId { get; }

    /// <summary>False at creation; true once a load has succeeded (set before Loaded is raised); false
    /// again once the ad is shown or destroyed.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>The class name of the mediation adapter that served the ad: null until a load has
    /// succeeded, and null when the network that served it gives none.</summary>
    public string? AdapterClassName => _adapterClassName;

    public event Action? Loaded;

    public event Action<AdError>? LoadFailed;

    /// <summary>The ad's content covers the game (a full-screen ad opens; a banner was tapped).</summary>
    public event Action? Opening;

    /// <summary>The ad's content leaves the game again.</summary>
    public event Action? Closed;

    /// <summary>The ad's impression earned money.</summary>
    public event Action<AdValue>? Paid;

    /// <summary>Loads the ad with an empty default request; Loaded or LoadFailed follows.</summary>
    public void Load() => Backend.Load(this);

    internal abstract string KindName { get; }

    internal bool LoadPending { get; set; }

    internal bool Destroyed { get; set; }

    internal AdShowPhase Phase { get; set; }

    internal bool Rewarded { get; set; }

    internal bool PaidThisShow { get; set; }

    /// <summary>Whether anything is subscribed to any of the ad's events.</summary>
    internal virtual bool IsObserved => Loaded is not null || LoadFailed is not null || Opening is not null || Closed is not null || Paid is not null;

    internal void SetLoaded(bool loaded, string? adapterClassName)
    {
        _adapterClassName = adapterClassName;
        _loaded = loaded;
    }

    internal void ClearLoaded() => _loaded = false;

    internal void RaiseLoaded() => Loaded?.Invoke();

    internal void RaiseLoadFailed(AdError error) => LoadFailed?.Invoke(error);

    internal void RaiseOpening() => Opening?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);

    /// <summary>How the ad reads in the journal: its kind, number and unit ("rewarded 3 (unit-a)").</summary>
    public override string ToString() =>
        KindName + " " + Number.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + AdUnitId + ")";
}

/// <summary>Where a shown ad is in its show: shown (on screen, not yet open), open, or over.</summary>
internal enum AdShowPhase
{
    None,
    Shown,
    Opened,
    Over,
}
