/*
 * Changes the render resolution of a real window, then checks the saved frame's pixel size and how
 * the picture fits the window.
 */
using Platform.Hosting;
using Platform.Testing;
using Raylib_cs;
using Xunit;

namespace Platform.EndToEnd.Tests.Hosting;

/// <summary>A new render resolution in a real window (skipped where there is no display).</summary>
public class WindowResolutionTests
{
    [WindowFact]
    public void Frames_are_drawn_at_the_new_resolution_and_shown_scaled_to_fit_the_unchanged_window()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pelmora-resolution-").FullName, "frame.png");
        using var host = new WindowHost(540, 960);
        host.RunFrame();
        host.Screen.SetResolution(270, 480, true);
        // Draws a frame after the change, so the saved image has the new size and not that of the
        // first frame.
        host.RunFrame();
        host.SaveLastFrame(shot);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((270, 480), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.Equal((540, 960), (host.Screen.WindowWidth, host.Screen.WindowHeight));
        var fit = host.Screen.Fit;
        // 270x480 has the window's proportions, so scaling by 2 fills all of 540x960 with no bars.
        Assert.Equal((540, 960), (fit.Width, fit.Height));
        Assert.True(host.Screen.FullScreen);
    }
}
