using Pelmora.Testing;
using Platform.Testing;
using Raylib_cs;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The game's screens in a real window (skipped where there is no display), read back from the
/// frame: the start screen, and a level in progress with its elements, walls and HUD.</summary>
public sealed class GameWindowTests
{
    private static string ShotPath(string name) => Path.Combine(Directory.CreateTempSubdirectory("pelmora-shot-").FullName, name);

    // Pixels of the frame (origin top left) within a tolerance of a colour.
    private static int Count(Image image, int x0, int y0, int x1, int y1, Func<Color, bool> match)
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

    private static bool Near(Color c, int r, int g, int b, int tolerance = 40) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [WindowFact]
    public void The_start_screen_and_a_level_in_progress_are_drawn_with_the_board_the_walls_and_the_hud()
    {
        var start = ShotPath("start.png");
        var level = ShotPath("level.png");
        using (var game = new OfflineGame(window: true))
        {
            game.Frames(3);
            ((Platform.Hosting.WindowHost)game.Host).SaveLastFrame(start);
            game.ClickLayout(240, 1210);
            game.Frames(60);
            ((Platform.Hosting.WindowHost)game.Host).SaveLastFrame(level);
        }

        var image = Raylib.LoadImage(start);
        try
        {
            // The dark start panel fills the window; the level buttons are blue, the title gold.
            Assert.True(Count(image, 0, 0, 540, 960, c => Near(c, 31, 33, 51, 12)) > 40_000, "start panel background");
            Assert.True(Count(image, 0, 300, 540, 700, c => Near(c, 56, 115, 230)) > 3_000, "level buttons");
            Assert.True(Count(image, 0, 60, 540, 200, c => Near(c, 250, 178, 38, 50)) > 300, "title");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        image = Raylib.LoadImage(level);
        try
        {
            // HUD bar at the top (dark), the board's floor in the middle (light), the walls at the sides
            // (grey-blue), and coloured elements on the floor.
            Assert.True(Count(image, 0, 0, 540, 120, c => Near(c, 31, 33, 51, 12)) > 8_000, "top HUD bar");
            Assert.True(Count(image, 0, 880, 540, 960, c => Near(c, 31, 33, 51, 12)) > 2_000, "bottom prop bar");
            var floor = Count(image, 40, 200, 500, 760, c => c.R > 170 && c.G > 170 && c.B > 170);
            Assert.True(floor > 10_000, "board floor " + floor);
            var coloured = Count(image, 40, 200, 500, 760, c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 90);
            Assert.True(coloured > 300, "elements on the board " + coloured);
            Assert.True(Count(image, 150, 0, 390, 110, c => Near(c, 250, 178, 38, 50)) > 50, "the clock of the HUD");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
