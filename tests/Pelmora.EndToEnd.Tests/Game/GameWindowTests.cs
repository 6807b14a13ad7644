using System.Numerics;
using Pelmora.Testing;
using Platform.Hosting;
using Platform.Input;
using Platform.Testing;
using RectTransform = Platform.Ui.RectTransform;
using Raylib_cs;
using Xunit;
using static Pelmora.EndToEnd.Tests.Ui.ImagePixels;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The game's screens in a real window (skipped where there is no display), read back from the
/// frame: the start screen, and a level in progress with its elements, walls and HUD; and the game played
/// with real pointer events in windows of other shapes.</summary>
public sealed class GameWindowTests
{
    private static string ShotPath(string name) => Path.Combine(Directory.CreateTempSubdirectory("pelmora-shot-").FullName, name);

    // The middle between the leftmost and the rightmost ink pixel inside a rectangle of the frame (origin top left).
    private static float InkCentreX(Image image, Rectangle r, Func<Color, bool> ink)
    {
        int left = int.MaxValue, right = int.MinValue, n = 0;
        for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        {
            for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                if (!ink(Raylib.GetImageColor(image, x, y))) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                n++;
            }
        }
        Assert.True(n > 20, "no ink in " + r);
        return (left + right) / 2f;
    }

    // A UI object's rectangle in frame pixels (origin top left).
    private static Rectangle FrameRect(OfflineGame game, string path)
    {
        var r = game.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
        return new Rectangle(r.X, game.Host.Screen.Height - r.Y - r.Height, r.Width, r.Height);
    }

    [WindowFact]
    public void The_start_screen_and_a_level_in_progress_are_drawn_with_the_board_the_walls_and_the_hud()
    {
        var start = ShotPath("start.png");
        var level = ShotPath("level.png");
        Rectangle button, title, pause;
        using (var game = new OfflineGame(window: true))
        {
            game.Frames(3);
            ((Platform.Hosting.WindowHost)game.Host).SaveLastFrame(start);
            button = FrameRect(game, "DontDestroy/Canvas2D/StartPanel/Level1");
            title = FrameRect(game, "DontDestroy/Canvas2D/StartPanel/Title");
            game.ClickLayout(240, 1210);
            game.Frames(100);
            ((Platform.Hosting.WindowHost)game.Host).SaveLastFrame(level);
            pause = FrameRect(game, "DontDestroy/Canvas2D/LevelPanel/TopBar/Pause");
        }

        var image = Raylib.LoadImage(start);
        try
        {
            // The dark start panel fills the window; the level buttons are blue, the title gold.
            Assert.True(Count(image, 0, 0, 540, 960, c => Near(c, 31, 33, 51, 12)) > 40_000, "start panel background");
            Assert.True(Count(image, 0, 300, 540, 700, c => Near(c, 56, 115, 230, 40)) > 3_000, "level buttons");
            Assert.True(Count(image, 0, 60, 540, 200, c => Near(c, 250, 178, 38, 50)) > 300, "title");
            // The title and the button captions are centred in their boxes.
            Assert.InRange(InkCentreX(image, title, c => Near(c, 250, 178, 38, 50)), title.X + title.Width / 2 - 4, title.X + title.Width / 2 + 4);
            Assert.InRange(InkCentreX(image, button, c => c.R > 200 && c.G > 200 && c.B > 200), button.X + button.Width / 2 - 4, button.X + button.Width / 2 + 4);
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
            // The pause sign: two white bars either side of the button's centre, nothing between them.
            static bool White(Color c) => c.R > 230 && c.G > 230 && c.B > 230;
            var middle = (int)(pause.X + pause.Width / 2);
            var top = (int)pause.Y;
            var bottom = (int)(pause.Y + pause.Height);
            Assert.True(Count(image, middle - 14, top, middle - 3, bottom, White) > 20, "the pause sign's left bar");
            Assert.True(Count(image, middle + 4, top, middle + 14, bottom, White) > 20, "the pause sign's right bar");
            Assert.Equal(0, Count(image, middle - 2, top, middle + 2, bottom, White));
            // Level 1's tutorial: the tip under the top bar and two gold markers over the board.
            Assert.True(Count(image, 40, 160, 500, 760, c => Near(c, 250, 178, 38, 40)) > 60, "the tutorial pair's markers");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Pixels of a window frame (origin top left) sampled at the points of a region of the 540 x 960 picture.
    private static int CountInPicture(Image image, ScreenFit fit, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var wx = fit.Left + x * fit.Width / 540;
                var wy = fit.Top + y * fit.Height / 960;
                if (match(Raylib.GetImageColor(image, wx, wy))) n++;
            }
        }
        return n;
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(400, 700)]
    [InlineData(1000, 700)]
    public void In_a_window_of_any_shape_the_whole_board_and_hud_show_letterboxed_and_real_clicks_and_drags_play_the_level(int width, int height)
    {
        var shot = ShotPath("fit.png");
        using var pointer = Xdotool.ExclusivePointer();
        using (var game = new OfflineGame(window: true))
        {
            var host = (WindowHost)game.Host;
            InputHub.Attach(host, new RaylibInputSource(host.Screen));
            Raylib.SetWindowSize(width, height);
            Assert.True(game.RunUntil(() => host.Screen.WindowWidth == width && host.Screen.WindowHeight == height, 120), "the window was not resized");
            game.Frames(3);

            void PointAt(Vector2 screen)
            {
                var window = host.Screen.Fit.ScreenToWindow(screen);
                Raylib.SetMousePosition((int)MathF.Round(window.X), (int)MathF.Round(window.Y));
            }
            double Phase() => game.Value<double>("GameRunTimeDataManager.Phase()");
            double Merges() => game.Value<double>("GameLogic.Merges");

            // Level 1's button, a quick click (press and release reach the window together).
            PointAt(new Vector2(240 * 540 / 1080f, 1210 * 960 / 1920f));
            game.Frames(2);
            Xdotool.OnWindow("click", "1");
            Assert.True(game.RunUntil(() => Phase() == 1.0, 120), "the level button's click did not start the level");
            // Level 1 points at its tutorial pair once the elements have landed; only that pair can be taken.
            Assert.True(game.RunUntil(() => game.Value<bool>("GameLogic.Tutorial ~= nil"), 240), "no tutorial pair");
            host.SaveScreenshot(shot);
            game.Frames(1);

            var board = game.Host.Scene.Objects
                .Where(o => o.IsAlive && o.Parent is null && o.Name.StartsWith('e') && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)
                            && o.GetComponent<Platform.Physics.Collider>() is { Enabled: true })
                .ToList();
            Vector3 Tutorial(int i)
            {
                var xyz = game.Run($"local p = GameLogic.Tutorial[{i}] return p.x, p.y, p.z");
                return new Vector3((float)(double)xyz[0]!, (float)(double)xyz[1]!, (float)(double)xyz[2]!);
            }
            var pair = new[] { Tutorial(1), Tutorial(2) }.Select(p => board.MinBy(o => Vector3.Distance(o.Transform.Position, p))!).ToArray();
            var from = game.Pointer.ScreenOf(pair[0].Transform.Position);
            var to = game.Pointer.ScreenOf(pair[1].Transform.Position);
            var before = Merges();
            PointAt(from);
            game.Frames(2);
            Xdotool.OnWindow("mousedown", "1");
            game.Frames(3);
            for (var i = 1; i <= 12; i++)
            {
                PointAt(Vector2.Lerp(from, to, i / 12f));
                game.Frames(2);
            }
            game.Frames(4);
            Xdotool.OnWindow("mouseup", "1");
            Assert.True(game.RunUntil(() => Merges() > before, 60), "the drag did not merge the pair");
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            var fit = new ScreenFit(540, 960, width, height);
            // The bars beside (or above and below) the picture are black.
            if (fit.Left > 1)
            {
                Assert.True(Count(image, 0, 0, fit.Left - 1, height, c => c.R + c.G + c.B < 15) * 4 >= (fit.Left - 1) * height / 2, "left bar");
                Assert.True(Count(image, fit.Left + fit.Width + 1, 0, width, height, c => c.R + c.G + c.B < 15) * 4 >= (width - fit.Left - fit.Width - 1) * height / 2, "right bar");
            }
            // The whole picture: both HUD bars, the board's floor, the walls at both sides and the elements.
            Assert.True(CountInPicture(image, fit, 0, 0, 540, 120, c => Near(c, 31, 33, 51, 12)) > 8_000, "top HUD bar");
            Assert.True(CountInPicture(image, fit, 0, 880, 540, 960, c => Near(c, 31, 33, 51, 12)) > 2_000, "bottom prop bar");
            Assert.True(CountInPicture(image, fit, 40, 200, 500, 760, c => c.R > 170 && c.G > 170 && c.B > 170) > 10_000, "board floor");
            Assert.True(CountInPicture(image, fit, 40, 200, 500, 760, c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 90) > 300, "elements");
            var clock = CountInPicture(image, fit, 150, 0, 390, 110, c => Near(c, 250, 178, 38, 50));
            Assert.True(clock > 25, "the clock of the HUD " + clock);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
