/*
 * Drives the start screen and level 1 through layout clicks and pointer drags, then reads the
 * outcome from the scene, from script values and from the captured log. Each test gets its own
 * game and log, and lets frames pass after an input so that scripts and physics can react before
 * it asserts. The normal paths must log no error, while the broken element table must log exactly
 * one.
 */
using System.Numerics;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Ui;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The game's own scripts and content, headless: the start screen, a level started by a click
/// on its button, the HUD fed by the running game, and a loss when the clock runs out.</summary>
public sealed class GameScreensTests : IDisposable
{
    /// <summary>
    /// Declared before the game, so the capture is already running when the game's startup writes
    /// its first lines.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly OfflineGame _game = new();

    public void Dispose()
    {
        // The game goes first, so that its teardown still happens under the capture.
        _game.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_start_screen_offers_the_levels_of_the_colour_level_table_with_only_the_first_open()
    {
        _game.Frames(2);
        Assert.NotNull(_game.Find("DontDestroy/Canvas2D/StartPanel"));
        // Script numbers arrive as doubles, hence 5.0 for the level count. Lua tables count from
        // 1, so Buttons[1] is level 1.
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
        // On a wrong count the message lists the living root objects and the last 15 log lines,
        // which tell a missing spawn from a misnamed one.
        Assert.True(elements.Count == 5, string.Join(", ", _game.Host.Scene.Objects.Where(o => o.IsAlive && o.Parent is null).Select(o => o.Name)) + " / " + string.Join(" / ", _log.Lines.TakeLast(15)));
        Assert.NotNull(_game.Find("pre_plane(Clone)"));
        Assert.Equal(4, _game.Host.Scene.Objects.Count(o => o.IsAlive && o.Name.StartsWith("pre_wall", StringComparison.Ordinal)));
        Assert.Equal(["Level 1", "Left 5", 1.0], _game.Run("""
            local hud = LevelPanel.Hud
            return hud.level.text, hud.left.text, Pelmora.Game.Game.LeveData.Level
            """));
        // The elements were counted early; these extra frames let them come to rest before their
        // positions are checked.
        _game.Frames(120);
        foreach (var e in elements)
        {
            var p = e.Transform.Position;
            // The bounds are not symmetric in Z: -3.5 to 3.3, against 2.4 either way in X. An
            // element that fell through the floor fails on Y.
            Assert.True(MathF.Abs(p.X) < 2.4f && p.Z > -3.5f && p.Z < 3.3f && p.Y > -0.1f, $"{e.Name} at {p}");
        }
        Assert.Empty(_log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Level_one_points_at_its_tutorial_pair_until_it_is_merged_and_the_won_level_hides_what_no_longer_applies()
    {
        _game.Frames(2);
        _game.ClickLayout(240, 1210);
        _game.Frames(100); // the elements land, then the tutorial picks its pair

        Assert.Equal("Drag one onto its twin to merge", _game.Value<string>("LevelPanel.Hud.tip.text"));
        // Read before the drag, since the marks and the tip are gone once the pair has merged.
        var pair = new[] { TutorialPoint(1), TutorialPoint(2) };
        for (var i = 0; i < 2; i++)
        {
            var mark = _game.Find("DontDestroy/Canvas2D/LevelPanel/PairMark" + (i + 1))?.GetComponent<RectTransform>();
            Assert.NotNull(mark);
            var element = _game.Pointer.ScreenOf(pair[i]);
            // The mark must share its element's column to within two pixels.
            Assert.InRange(mark.ScreenRect.Center.X, element.X - 2, element.X + 2);
            Assert.InRange(MathF.Abs(mark.ScreenRect.Center.Y - element.Y), 60, 90); // just above or below it
        }

        var board = _game.Host.Scene.Objects.Where(o => o.IsAlive && o.Parent is null && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)
            && o.Name.StartsWith('e') && o.GetComponent<Platform.Physics.Collider>() is { Enabled: true }).ToList();
        // The script gives only positions, so the nearest element on the board stands for each
        // point of the pair.
        var from = board.MinBy(o => Vector3.Distance(o.Transform.Position, pair[0]))!;
        var to = board.MinBy(o => Vector3.Distance(o.Transform.Position, pair[1]))!;
        _game.Pointer.Drag(from.Transform.Position, to.Transform.Position);
        _game.Frames(20);
        Assert.Equal(1.0, _game.Value<double>("GameLogic.Merges"));
        Assert.Equal("", _game.Value<string>("LevelPanel.Hud.tip.text"));
        Assert.Null(_game.Find("DontDestroy/Canvas2D/LevelPanel/PairMark1"));

        // At one logic step every other frame, 70 steps take about 140 frames, so 160 leaves some
        // 20 to spare. Ten rounds cap the loop if the win never comes.
        for (var i = 0; i < 10 && _game.Value<double>("GameRunTimeDataManager.Phase()") != 2.0; i++)
        {
            _game.Run("GameFlow.UseProp(1)"); // a hint merges a pair; its spawn comes 70 logic steps later
            _game.Frames(160);
        }
        Assert.Equal(2.0, _game.Value<double>("GameRunTimeDataManager.Phase()"));
        Assert.NotNull(_game.Find("DontDestroy/Canvas2D/LevelPanel/WinPanel"));
        // The last element counts as one left, the combo and tips are over: none of it is shown.
        Assert.Equal([false, false, false, true], _game.Run("""
            local hud = LevelPanel.Hud
            return hud.left.enabled, hud.combo.enabled and hud.comboBar.enabled, hud.tip.enabled, hud.stars.enabled
            """));
        Assert.Empty(_log.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// The index is 1 or 2, as Lua counts. Each boxed number must be unboxed as double before it is
    /// narrowed; a direct cast from object to float would throw.
    /// </summary>
    private Vector3 TutorialPoint(int i)
    {
        var xyz = _game.Run($"local p = GameLogic.Tutorial[{i}] return p.x, p.y, p.z");
        return new Vector3((float)(double)xyz[0]!, (float)(double)xyz[1]!, (float)(double)xyz[2]!);
    }

    [Fact]
    public void A_level_whose_element_table_could_not_be_read_goes_back_to_the_start_screen_and_unlocks_nothing()
    {
        _game.Frames(2);
        // The element table as a file with a second byte-order mark arrives: no row has its kind's key.
        var text = (string)_game.Run("return Pelmora.Game.ResourceLoader.LoadConfig('CsvElement')")[0]!;
        // Trimming first gives exactly two marks, whether or not the loaded text already began
        // with one.
        Tebrin.Csv.CsvLoader<int>.Import<CsvElement>("\uFEFF\uFEFF" + text.TrimStart('\uFEFF'), true);
        // Drops whatever startup and the import logged, so the last assertion sees only what the
        // level start writes.
        _log.Clear();

        _game.ClickLayout(240, 1210);
        _game.Frames(120);

        Assert.True(_game.Find("DontDestroy/Canvas2D/StartPanel") is not null, string.Join("\n", _log.Lines));
        Assert.Null(_game.Find("DontDestroy/Canvas2D/LevelPanel"));
        Assert.Null(Tebrin.Core.GameManager.Instance.GetManager<Pelmora.Game.Game>());
        // The refused start leaves level 1 as the highest unlocked and no current level, so the
        // nil test yields false.
        Assert.Equal(["Level 1 cannot start: its elements could not be loaded", 1.0, false], _game.Run("""
            return StartPanel.Message.text, GameFlow.UnlockedLevel(), GameFlow.Level ~= nil
            """));
        // Comparing the whole list also proves that the failure is reported once, with every
        // missing element id in a single line.
        Assert.Equal(["level 1 cannot start: the element table has no usable row for 1, 2, 3, 4, 301"], _log.LinesAt(LogLevel.Error));
    }
}
