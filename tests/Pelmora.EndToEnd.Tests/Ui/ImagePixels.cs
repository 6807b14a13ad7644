using Raylib_cs;

namespace Pelmora.EndToEnd.Tests.Ui;

/// <summary>Reading a saved frame (image rows from the top) by colour.</summary>
internal static class ImagePixels
{
    /// <summary>How many of the pixels in the rectangle from (x0, y0) up to (x1, y1), every second one each
    /// way, <paramref name="match"/> accepts.</summary>
    public static int Count(Image image, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                if (match(Raylib.GetImageColor(image, x, y))) n++;
            }
        }
        return n;
    }

    /// <summary>Whether each channel of <paramref name="c"/> is within <paramref name="tolerance"/> of the colour.</summary>
    public static bool Near(Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}
