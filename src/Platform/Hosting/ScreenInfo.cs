namespace Platform.Hosting;

/// <summary>The screen the game draws on: its design size in pixels, which everything that lays out, draws
/// or maps the pointer works in. A window of another size shows that picture scaled to fit (see
/// <see cref="Fit"/>); the window source maps the pointer through the same fit, so what is under the
/// pointer stays exact at any window size.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; internal set; } = width;

    public int Height { get; internal set; } = height;

    public float Dpi { get; internal set; } = 96f;

    /// <summary>The window's size in pixels (the screen's size without a window).</summary>
    public int WindowWidth { get; private set; } = width;

    public int WindowHeight { get; private set; } = height;

    /// <summary>Where the screen's picture sits in the window.</summary>
    public ScreenFit Fit => new(Width, Height, WindowWidth, WindowHeight);

    /// <summary>True once the game asked for the whole display (<see cref="SetResolution"/>). The desktop
    /// window keeps the mode the player gave it; a phone's game is full screen anyway.</summary>
    public bool FullScreen { get; private set; }

    /// <summary>The game renders at <paramref name="width"/> × <paramref name="height"/> from the next frame
    /// on: the screen's size becomes that, and the window (which keeps its own size) shows the picture
    /// scaled to fit, the pointer mapped through the same fit. Main thread.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    /// <summary>A new design size (a headless host); the window follows it.</summary>
    internal void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        WindowWidth = width;
        WindowHeight = height;
    }

    internal void ResizeWindow(int width, int height)
    {
        WindowWidth = width;
        WindowHeight = height;
    }
}
