/*
 * Sends synthetic pointer and key events to a real window and checks what InputHub reports for
 * them. The tests share one shape: take the exclusive pointer, open a WindowHost, attach the hub,
 * run frames, assert, and detach in a finally block. The order matters, because InputHub is static
 * and outlives each host, and because an event shows in the hub only after a later frame has run.
 * RunUntil bridges the delay between sending an event and the window receiving it.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Testing;
using Raylib_cs;
using Xunit;

namespace Platform.EndToEnd.Tests.Input;

/// <summary>The window input source in a real window (skipped where there is no display), with real pointer
/// and key events.</summary>
public class RaylibInputWindowTests
{
    /// <summary>Runs frames until <paramref name="seen"/> holds in one (at most 120).</summary>
    private static void RunUntil(WindowHost host, Func<bool> seen, string what)
    {
        // The condition is tested after each frame and the loop stops at once, so the caller's
        // next asserts still read the state of the frame in which it held.
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame();
            if (seen()) return;
        }
        Assert.Fail(what + " was not seen");
    }

    [WindowFact]
    public void A_window_gets_the_window_source_and_the_pointer_arrives_with_a_bottom_left_origin()
    {
        using var pointer = Xdotool.ExclusivePointer();
        using var host = new WindowHost(540, 960);
        try
        {
            InputHub.EnsureAttached(host);
            Assert.IsType<RaylibInputSource>(InputHub.Source);
            host.RunFrame();

            // Raylib counts window pixels from the top and the hub from the bottom, so y 200 is
            // expected as 960 - 200 = 760.
            Raylib.SetMousePosition(100, 200);
            host.RunFrame();
            Assert.Equal(new Vector3(100, 960 - 200, 0), InputHub.PointerPosition);
            Assert.False(InputHub.IsButtonHeld(0));
            Assert.False(InputHub.IsKeyHeld(Key.Space));
        }
        finally
        {
            InputHub.Detach();
        }
    }

    [WindowFact]
    public void A_click_and_a_key_press_that_come_and_go_within_one_frame_are_seen_pressed_and_released()
    {
        using var pointer = Xdotool.ExclusivePointer();
        using var host = new WindowHost(540, 960);
        try
        {
            InputHub.EnsureAttached(host);
            Assert.True(((RaylibInputSource)InputHub.Source!).ButtonEventsSeen, "the window's button events are not reached");
            host.RunFrame();
            Raylib.SetMousePosition(100, 200);
            host.RunFrame();

            // Both events of each are sent while no frame polls the window: the next poll gets them together.
            Xdotool.OnWindow("click", "1");
            // Waiting for either edge, not for both, stops on the first frame that shows anything,
            // so a click split over two frames fails the next assert.
            RunUntil(host, () => InputHub.WasButtonPressed(0) || InputHub.WasButtonReleased(0), "the quick click");
            Assert.Equal((true, true, false), (InputHub.WasButtonPressed(0), InputHub.WasButtonReleased(0), InputHub.IsButtonHeld(0)));
            // A frame without new events must clear both edges.
            host.RunFrame();
            Assert.False(InputHub.WasButtonPressed(0) || InputHub.WasButtonReleased(0), "the click counted once");

            Xdotool.OnWindow("key", "h");
            RunUntil(host, () => InputHub.WasKeyPressed(Key.H) || InputHub.WasKeyReleased(Key.H), "the quick key press");
            Assert.Equal((true, true, false), (InputHub.WasKeyPressed(Key.H), InputHub.WasKeyReleased(Key.H), InputHub.IsKeyHeld(Key.H)));
            host.RunFrame();
            Assert.False(InputHub.WasKeyPressed(Key.H), "the key press counted once");

            // A press held across frames is still an ordinary press, then a release.
            Xdotool.OnWindow("mousedown", "1");
            // No release has been sent yet, so the button must be held with no release edge.
            RunUntil(host, () => InputHub.WasButtonPressed(0), "the press");
            Assert.Equal((false, true), (InputHub.WasButtonReleased(0), InputHub.IsButtonHeld(0)));
            Xdotool.OnWindow("mouseup", "1");
            RunUntil(host, () => InputHub.WasButtonReleased(0), "the release");
            Assert.Equal((false, false), (InputHub.WasButtonPressed(0), InputHub.IsButtonHeld(0)));
        }
        finally
        {
            InputHub.Detach();
        }
    }

    /// <summary>
    /// Both sizes are limited by their height: 700 / 960 is about 0.729, which makes the picture
    /// about 394 pixels wide. That leaves about 606 pixels of bars in total at width 1000, but only
    /// about 6 at width 400.
    /// </summary>
    [WindowTheory]
    [InlineData(1000, 700)]
    [InlineData(400, 700)]
    public void In_a_resized_window_the_picture_is_letterboxed_and_the_pointer_maps_onto_the_screen_under_it(int width, int height)
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pelmora-fit-").FullName, "window.png");
        using var pointer = Xdotool.ExclusivePointer();
        using var host = new WindowHost(540, 960);
        host.ClearColor = new Color(200, 40, 40, 255);
        try
        {
            InputHub.EnsureAttached(host);
            Raylib.SetWindowSize(width, height);
            // A resize may take some frames to arrive, and the fit read below is only meaningful
            // once the host reports the new size.
            RunUntil(host, () => host.Screen.WindowWidth == width && host.Screen.WindowHeight == height, "the new window size");
            Assert.Equal((540, 960), (host.Screen.Width, host.Screen.Height));

            var fit = host.Screen.Fit;
            var inside = fit.ScreenToWindow(new Vector2(135, 720)); // a quarter across, a quarter down
            Raylib.SetMousePosition((int)MathF.Round(inside.X), (int)MathF.Round(inside.Y));
            host.RunFrame();
            // The mouse is set to whole window pixels, and one of them spans 960 / 700, about 1.37
            // screen units, so rounding by half a pixel can cost about 0.7.
            Assert.Equal(135, InputHub.PointerPosition.X, 1.5f);
            Assert.Equal(720, InputHub.PointerPosition.Y, 1.5f);

            host.SaveScreenshot(shot);
            host.RunFrame();
        }
        finally
        {
            InputHub.Detach();
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            var picture = new ScreenFit(540, 960, width, height);
            bool Red(int x, int y) => Raylib.GetImageColor(image, x, y) is { R: > 150, G: < 90, B: < 90 };
            bool Black(int x, int y) => Raylib.GetImageColor(image, x, y) is { R: < 10, G: < 10, B: < 10 };
            // The whole picture is there, edge to edge, and the bars beside it are black.
            Assert.True(Red(picture.Left + 1, picture.Top + 1) && Red(picture.Left + picture.Width - 2, picture.Top + picture.Height - 2), "picture corners");
            Assert.True(Red(picture.Left + picture.Width / 2, picture.Top + picture.Height / 2), "picture centre");
            // Without side bars these columns would belong to the picture, so they are sampled
            // only when there is a bar to hit.
            if (picture.Left > 1) Assert.True(Black(0, height / 2) && Black(width - 1, height / 2), "side bars");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
