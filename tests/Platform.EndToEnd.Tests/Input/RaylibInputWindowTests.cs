using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Testing;
using Raylib_cs;
using Xunit;

namespace Platform.EndToEnd.Tests.Input;

/// <summary>The window input source in a real window (skipped where there is no display).</summary>
public class RaylibInputWindowTests
{
    [WindowFact]
    public void A_window_gets_the_window_source_and_the_pointer_arrives_with_a_bottom_left_origin()
    {
        using var host = new WindowHost(540, 960);
        try
        {
            InputHub.EnsureAttached(host);
            Assert.IsType<RaylibInputSource>(InputHub.Source);
            host.RunFrame();

            Raylib.SetMousePosition(100, 200);
            host.RunFrame();
            var height = Raylib.GetScreenHeight();
            Assert.Equal(new Vector3(100, height - 200, 0), InputHub.PointerPosition);
            Assert.False(InputHub.IsButtonHeld(0));
            Assert.False(InputHub.IsKeyHeld(Key.Space));
        }
        finally
        {
            InputHub.Detach();
        }
    }
}
