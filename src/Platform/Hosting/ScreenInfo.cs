namespace Platform.Hosting;

/// <summary>Size of the screen (the window's drawable area) in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; internal set; } = width;

    public int Height { get; internal set; } = height;

    public float Dpi { get; internal set; } = 96f;

    internal void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
