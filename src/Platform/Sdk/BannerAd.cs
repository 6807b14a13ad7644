// A banner: a strip of the given size at its position on the screen, shown over the game while it is
// loaded and not hidden. Loaded or LoadFailed follow each load; Opening and Closed come when the player
// taps it and comes back. Destroy removes it: a destroyed banner raises nothing more.
namespace Platform.Sdk;

public sealed class BannerAd : AdObject
{
    internal BannerAd(AdsBackend backend, int number, string adUnitId, BannerSize size, AdPosition position)
        : base(backend, number, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public BannerSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>Whether the banner is shown (not hidden); a shown banner appears once it has loaded.</summary>
    public bool IsVisible => _visible;

    public void Show() => Backend.SetVisible(this, true);

    public void Hide() => Backend.SetVisible(this, false);

    public void Destroy() => Backend.Destroy(this);

    private volatile bool _visible = true;

    internal void SetVisibleFlag(bool visible) => _visible = visible;

    internal override string KindName => "banner";
}
