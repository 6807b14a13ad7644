namespace Platform.Sdk;

/// <summary>A banner's size in screen pixels.</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The width that stands for the whole width of the screen.</summary>
    public const int FullWidth = -1;

    public override string ToString() =>
        Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + Height.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
