using System.Numerics;
using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Hosting;

public class ScreenFitTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the design size: the picture fills the window
    [InlineData(400, 700, 3, 0, 394, 700)]     // narrower: bars at the sides
    [InlineData(1000, 700, 303, 0, 394, 700)]  // landscape: wide bars at the sides
    [InlineData(540, 1400, 0, 220, 540, 960)]  // taller: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)] // twice the size
    [InlineData(0, 0, 0, 0, 0, 0)]             // a minimised window shows nothing
    public void The_picture_keeps_its_shape_and_is_centred_on_whole_pixels(int windowWidth, int windowHeight, int left, int top, int width, int height)
    {
        var fit = new ScreenFit(540, 960, windowWidth, windowHeight);
        Assert.Equal((left, top, width, height), (fit.Left, fit.Top, fit.Width, fit.Height));
    }

    [Theory]
    // window size, window point (origin top left, y down), screen point (origin bottom left, y up)
    [InlineData(540, 600, 0f, 0f, 0f, 600f)]      // the window's top left is the screen's top left
    [InlineData(540, 600, 30f, 600f, 30f, 0f)]    // the window's bottom edge is y = 0
    [InlineData(540, 600, 5f, 100f, 5f, 500f)]
    [InlineData(400, 700, 0f, 128f, 0f, 600f)]    // the picture's corners, not the window's
    [InlineData(400, 700, 400f, 572f, 540f, 0f)]
    [InlineData(1000, 700, 500f, 350f, 270f, 300f)] // the window's centre is the screen's centre
    [InlineData(1000, 700, 100f, 350f, -72.857f, 300f)] // on a bar: beyond the screen's left edge
    [InlineData(540, 1400, 270f, 400f, 270f, 600f)]
    public void A_window_point_maps_to_the_screen_point_drawn_under_it_and_back(int windowWidth, int windowHeight, float wx, float wy, float sx, float sy)
    {
        var fit = new ScreenFit(540, 600, windowWidth, windowHeight);
        var screen = fit.WindowToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        var back = fit.ScreenToWindow(screen);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }
}
