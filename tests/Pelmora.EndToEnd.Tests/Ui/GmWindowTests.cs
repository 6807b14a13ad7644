/*
 * Starts the offline game in a real window, expands the developer window by clicking it, deletes a
 * save file through its button, and then checks pixels of the last frame. Click positions come
 * from the items the immediate GUI has drawn, so frames must run between a change and the next
 * lookup.
 */
using System.Numerics;
using Pelmora.Testing;
using Platform.Hosting;
using Platform.Input;
using Platform.Testing;
using Platform.Ui;
using Raylib_cs;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Ui;

/// <summary>The GM window of a developer build over the running game in a real window, driven by real
/// clicks (skipped where there is no display).</summary>
public class GmWindowTests
{
    [WindowFact]
    public void Real_clicks_expand_the_window_over_the_start_screen_and_delete_the_save_from_its_user_data_tab()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pelmora-gm-").FullName, "gm-expanded.png");
        // Declared before the game, so it is disposed after it and the pointer stays reserved
        // until the window is gone.
        using var pointer = Xdotool.ExclusivePointer();
        using var game = new OfflineGame(window: true);
        var host = (WindowHost)game.Host;
        InputHub.Attach(host, new RaylibInputSource(host.Screen));
        var save = Path.Combine(game.DataFolder, "Game_V3");
        // Three arbitrary bytes will do, since only the file's existence is checked.
        File.WriteAllBytes(save, [1, 2, 3]);
        DeveloperTools.Place();
        var gui = ImmediateGui.Of(host);
        game.Frames(3);

        void ClickOn(string caption)
        {
            var r = Assert.Single(gui.Drawn, i => i.Text == caption).Rect;
            // GUI rectangles are in units from the top, screen positions in pixels from the
            // bottom. At a scale of 0.75, the rectangle (100, 0, 100, 60) has its centre at x =
            // 112.5 and 22.5 pixels below the top.
            var screen = new Vector2((r.X + r.Width / 2) * gui.Scale, host.Screen.Height - (r.Y + r.Height / 2) * gui.Scale);
            var window = host.Screen.Fit.ScreenToWindow(screen);
            Raylib.SetMousePosition((int)MathF.Round(window.X), (int)MathF.Round(window.Y));
            // Frames run after the move so the GUI sees the pointer in place before the press, and
            // again after the click so it is handled.
            game.Frames(2);
            Xdotool.OnWindow("click", "1");
            game.Frames(3);
        }

        // Looks the window up at each call, because its rectangle changes as it expands.
        GuiItem Window() => Assert.Single(gui.Drawn, i => i.Kind == GuiItemKind.Window);

        var collapsed = Assert.Single(gui.Drawn, i => i.Text.StartsWith("当前FPS:", StringComparison.Ordinal));
        Assert.Equal(new GuiRect(100, 0, 100, 60), Window().Rect);
        // The caption is matched exactly; no frame runs between reading it and this lookup, so its
        // changing part still agrees.
        ClickOn(collapsed.Text);
        Assert.True(game.RunUntil(() => Window().Rect == new GuiRect(100, 0, 600, 360), 30), "the click did not expand the window");
        ClickOn("清理存档数据");
        Assert.True(game.RunUntil(() => gui.Drawn.Any(i => i.Text == "清理成功"), 30), "the click did not delete the save");
        Assert.False(File.Exists(save));
        host.SaveLastFrame(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            // The window (600 x 360 units at 0.75 pixels each) covers the frame from (75, 0) to (525, 270):
            // its dark face at the lower right, left of it the start screen.
            var face = Raylib.GetImageColor(image, 500, 250);
            Assert.True(face.R < 60 && face.G < 60 && face.B < 70, $"window face {face.R},{face.G},{face.B}");
            var ink = 0;
            // Counts light pixels in the top 15 rows across the window's width. The face checked
            // above is far darker, so these are taken as the title's strokes.
            for (var y = 0; y < 15; y++)
            {
                for (var x = 75; x < 525; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 160 && c.G > 160 && c.B > 160) ink++;
                }
            }
            Assert.True(ink > 40, "the title GM工具 is not drawn: ink " + ink);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
