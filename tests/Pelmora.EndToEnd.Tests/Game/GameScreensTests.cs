using Pelmora.Testing;
using Platform.Diagnostics;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The game's own scripts and content, headless: the start screen, a level started by a click
/// on its button, the HUD fed by the running game, and a loss when the clock runs out.</summary>
public sealed class GameScreensTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly OfflineGame _game = new();

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_start_screen_offers_the_levels_of_the_colour_level_table_with_only_the_first_open()
    {
        _game.Frames(2);
        Assert.NotNull(_game.Find("DontDestroy/Canvas2D/StartPanel"));
        Assert.Equal([5.0, "Level 1", "Locked 2"], _game.Run("""
            return GameLevels.Count(), StartPanel.Buttons[1]:FindChild("Caption"):GetComponent("Text").text,
                   StartPanel.Buttons[2]:FindChild("Caption"):GetComponent("Text").text
            """));
        Assert.Empty(_log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_click_on_level_one_builds_its_board_from_the_level_record_inside_the_walls_with_the_hud()
    {
        _game.Frames(2);
        _game.ClickLayout(240, 1210);
        _game.Frames(30);

        Assert.Null(_game.Find("DontDestroy/Canvas2D/StartPanel"));
        Assert.NotNull(_game.Find("DontDestroy/Canvas2D/LevelPanel/TopBar"));
        var elements = _game.Host.Scene.Objects.Where(o => o.IsAlive && o.Name.StartsWith('e') && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)).ToList();
        Assert.True(elements.Count == 5, string.Join(", ", _game.Host.Scene.Objects.Where(o => o.IsAlive && o.Parent is null).Select(o => o.Name)) + " / " + string.Join(" / ", _log.Lines.TakeLast(15)));
        Assert.NotNull(_game.Find("pre_plane(Clone)"));
        Assert.Equal(4, _game.Host.Scene.Objects.Count(o => o.IsAlive && o.Name.StartsWith("pre_wall", StringComparison.Ordinal)));
        Assert.Equal(["Level 1", "Left 5", 1.0], _game.Run("""
            local hud = LevelPanel.Hud
            return hud.level.text, hud.left.text, Pelmora.Game.Game.LeveData.Level
            """));
        _game.Frames(120);
        foreach (var e in elements)
        {
            var p = e.Transform.Position;
            Assert.True(MathF.Abs(p.X) < 2.4f && p.Z > -3.5f && p.Z < 3.3f && p.Y > -0.1f, $"{e.Name} at {p}");
        }
        Assert.Empty(_log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_level_whose_element_table_could_not_be_read_goes_back_to_the_start_screen_and_unlocks_nothing()
    {
        _game.Frames(2);
        // The element table as a file with a second byte-order mark arrives: no row has its kind's key.
        var text = (string)_game.Run("return Pelmora.Game.ResourceLoader.LoadConfig('CsvElement')")[0]!;
        Tebrin.Csv.CsvLoader<int>.Import<CsvElement>("\uFEFF\uFEFF" + text.TrimStart('\uFEFF'), true);
        _log.Clear();

        _game.ClickLayout(240, 1210);
        _game.Frames(120);

        Assert.True(_game.Find("DontDestroy/Canvas2D/StartPanel") is not null, string.Join("\n", _log.Lines));
        Assert.Null(_game.Find("DontDestroy/Canvas2D/LevelPanel"));
        Assert.Null(Tebrin.Core.GameManager.Instance.GetManager<Pelmora.Game.Game>());
        Assert.Equal(["Level 1 cannot start: its elements could not be loaded", 1.0, false], _game.Run("""
            return StartPanel.Message.text, GameFlow.UnlockedLevel(), GameFlow.Level ~= nil
            """));
        Assert.Equal(["level 1 cannot start: the element table has no usable row for 1, 2, 3, 4, 301"], _log.LinesAt(LogLevel.Error));
    }
}
