using System.Numerics;

namespace Platform.Hosting;

/// <summary>Where the game's picture (the screen, drawn at its design size) sits in a window of another
/// size: scaled by the same factor on both axes to the largest size that fits, on whole pixels, and centred,
/// with bars on the two sides or above and below it (letterboxed). Window pixels have their origin at the
/// top left with y down; screen pixels at the bottom left with y up.</summary>
public readonly record struct ScreenFit
{
    public ScreenFit(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        WindowWidth = Math.Max(0, windowWidth);
        WindowHeight = Math.Max(0, windowHeight);
        var scale = Math.Min((double)WindowWidth / ScreenWidth, (double)WindowHeight / ScreenHeight);
        Width = Math.Min(WindowWidth, (int)Math.Round(ScreenWidth * scale));
        Height = Math.Min(WindowHeight, (int)Math.Round(ScreenHeight * scale));
        Left = (WindowWidth - Width) / 2;
        Top = (WindowHeight - Height) / 2;
    }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>The picture's rectangle in the window: left and top edges, width and height in window pixels.</summary>
    public int Left { get; }

    public int Top { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The screen point under a window point (outside the picture: beyond the screen's edges).</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        if (Width == 0 || Height == 0) return Vector2.Zero;
        var x = (window.X - Left) * ScreenWidth / Width;
        var yDown = (window.Y - Top) * ScreenHeight / Height;
        return new Vector2(x, ScreenHeight - yDown);
    }

    /// <summary>The window point where a screen point is shown.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(Left + screen.X * Width / ScreenWidth, Top + (ScreenHeight - screen.Y) * Height / ScreenHeight);
}
