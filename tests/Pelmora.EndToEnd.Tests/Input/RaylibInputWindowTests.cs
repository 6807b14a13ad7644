/*
 * Opens a real raylib window and checks that InputHub picks the raylib source for it and flips the
 * pointer's y axis.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Raylib_cs;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Input;

/// <summary>The window input source in a real window (the test run provides a display).</summary>
public class RaylibInputWindowTests
{
    [Fact]
    public void A_window_gets_the_window_source_and_the_pointer_arrives_with_a_bottom_left_origin()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (test.sh runs them under Xvfb)");
        using var host = new WindowHost(540, 960);
        try
        {
            InputHub.EnsureAttached(host);
            Assert.IsType<RaylibInputSource>(InputHub.Source);
            host.RunFrame();

            Raylib.SetMousePosition(100, 200);
            host.RunFrame();
            var height = Raylib.GetScreenHeight();
            // Raylib counts y down from the top, the hub up from the bottom: in a window 960 high,
            // y 200 becomes 760.
            Assert.Equal(new Vector3(100, height - 200, 0), InputHub.PointerPosition);
            Assert.False(InputHub.IsButtonHeld(0));
            Assert.False(InputHub.IsKeyHeld(Key.Space));
        }
        finally
        {
            // InputHub is static, so the source is detached even after a failed assertion, before
            // the window closes.
            InputHub.Detach();
        }
    }
}
