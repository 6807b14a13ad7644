/*
 * Runs levels against real Lua scripts to check what crosses the border between game and script:
 * tables read and filled, calls made, and script errors contained. The constructor writes the
 * scripts into a temporary folder and then starts LuaStateManager, which loads them. Each test
 * starts a level, steps the fixture and reads results back by evaluating Lua expressions. Dispose
 * ends the game before the script host goes, and the fixture last.
 */
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.System;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Lua;
using Tebrin.Ecs.Fsm;
using Xunit;
using static Pelmora.Tests.game.LevelFixture;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.Tests.game.play;

/// <summary>The running game talks to real scripts on LuaJIT through the script host.</summary>
public sealed class GameScriptsLuaTests : IDisposable
{
    private const string Tables = """
        UIManager = { CanvasHeight = 1920, Init = function() end, SetDeltaTime = function(dt) end }
        GameRunTimeDataManager = { GameData = {}, FitData = { BottomUIHeight = 300, UpUIHeight = 200 } }
        """;

    /// <summary>
    /// Merge records its arguments as text and destroys both objects itself. Kind 3 raises an error
    /// only after that, so the failing case still leaves no objects behind.
    /// </summary>
    private const string Logic = """
        GameLogic = {}
        Merges = {}
        function GameLogic.Merge(id, a, b, pos, rot, prop)
          Merges[#Merges + 1] = string.format('%d %s %s %.2f %.2f %g %d', id, a.name, b.name, pos.x, pos.y, rot.y, prop)
          Engine.SceneObject.Destroy(a)
          Engine.SceneObject.Destroy(b)
          if id == 3 then error('merge script broke') end
        end
        Pairs = 0
        function GameLogic.TutorialPair(p, q) Pairs = Pairs + 1 end
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelmora-lua-game-" + Guid.NewGuid().ToString("N"));
    private readonly LevelFixture _fx = new(fakeScripts: false);
    private readonly LuaStateManager _lua;

    public GameScriptsLuaTests()
    {
        // The root and the scripts must be in place before the manager is added, because
        // LuaInitFiles names what it loads. The fixture already exists here, since field
        // initialisers run before the constructor body.
        PackagedResources.Root = _root;
        Script("LuaInitFiles", "return { 'ui/UIManager', 'GameLogic' }");
        Script("Main", "function Main() end");
        Script("ui/UIManager", Tables);
        Script("GameLogic", Logic);
        _lua = GameManager.Instance.AddManager<LuaStateManager>();
    }

    public void Dispose()
    {
        // A test may have no running game, so the state machine is looked up first.
        if (Fsm.GetFsm(Game.Game.FsmKey) is not null) Game.Game.EndGame();
        GameManager.Instance.RemoveManager<LuaStateManager>();
        _fx.Host.RunFrames(1);
        _fx.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Script(string name, string source)
    {
        var path = Path.Combine(_root, "Lua", name + ".lua.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        // The folder has changed on disk, so the resource index is refreshed to let the new script
        // be found.
        PackagedResources.Refresh();
    }

    private LuaVm Vm => _lua.State!;

    /// <summary>
    /// Evaluates one expression and takes its first result. Lua numbers arrive as doubles, which is
    /// why the tests compare with 29.0 and not 29.
    /// </summary>
    private object? Lua(string expression) => Vm.DoString("return " + expression)[0];

    [Fact]
    public void The_walls_fit_the_bars_the_scripts_declare_and_every_step_fills_their_data_table()
    {
        GameDataTransferSystem.StartGame(Level(6, limitTime: 30), null);
        _fx.Steps(3);

        // The bottom bar lifts the lower wall: -4.7 + 9.7 × 300 / 1920 = -3.184375. The top bar
        // lowers the upper one: 4.7 - 9.7 × 200 / 1920 = 3.689583.
        Assert.Equal(-3.184375f, _fx.Running.MapMin.Y, 1e-4f);
        Assert.Equal(3.689583f, _fx.Running.MapMax.Y, 1e-4f);
        // Three steps into a 30 second level the table shows 29, as it gets whole seconds with the
        // fraction dropped.
        Assert.Equal(29.0, Lua("GameRunTimeDataManager.GameData.leftTime"));
        Assert.Equal(6.0, Lua("GameRunTimeDataManager.GameData.leftElementsNumber"));
        Assert.Equal(3.0, Lua("GameRunTimeDataManager.GameData.leftPairsNumber"));
        Assert.Equal(6.0, Lua("GameRunTimeDataManager.GameData.createIndex"));
        Assert.Equal(8.0, Lua("GameRunTimeDataManager.GameData.doubleHitTimeLimit"));
        Assert.NotNull(Lua("GameRunTimeDataManager.GameData.gameState"));
    }

    [Fact]
    public void A_merge_hands_the_pair_to_the_script_which_owns_and_destroys_it()
    {
        GameDataTransferSystem.StartGame(Level(6), null);
        _fx.Steps(3);
        var pair = OfKind(2);
        // The objects are fetched before the merge, while their entities can still be looked up.
        var objects = pair.Select(e => WorldUtils.GetGameObject(e)!).ToArray();
        _fx.Running.Merge(pair[0], pair[1], new Vector2(1, -1), PropEnum.Hint);
        _fx.Steps(1);

        Assert.Equal("2 box(Clone) box(Clone) 1.00 -1.00 20 1", Lua("Merges[1]"));
        Assert.All(objects, o => Assert.False(o.IsAlive));
        // Two of six elements go and the queued successor counts at once, before it appears: 6 - 2
        // + 1 = 5.
        Assert.Equal(5.0, Lua("GameRunTimeDataManager.GameData.leftElementsNumber"));
        Assert.Equal(1.0, Lua("GameRunTimeDataManager.GameData.starCount"));

        GameDataTransferSystem.GetTutorialPair();
        // The script function runs once for each of the two pairs still on the field.
        Assert.Equal(2.0, Lua("Pairs"));
    }

    [Fact]
    public void A_failing_merge_script_is_logged_and_the_merge_completes()
    {
        GameDataTransferSystem.StartGame(Level(6), null);
        _fx.Steps(3);
        using var capture = new LogCapture();
        var pair = OfKind(3);
        _fx.Running.Merge(pair[0], pair[1], Vector2.Zero, PropEnum.None);

        Assert.Contains(capture.LinesAt(LogLevel.Error), l => l.Contains("merge script broke", StringComparison.Ordinal));
        // Despite the error the successor is queued and the pair has left the field. After the 20
        // step delay it appears as kind 301, which is how the closing 0 of a sequence shows up.
        Assert.Single(Pending());
        Assert.Equal(4, Elements().Length);
        _fx.Steps(21);
        Assert.Single(OfKind(301));
    }

    [Fact]
    public void Without_the_script_host_the_game_finds_no_tables_and_calls_nothing()
    {
        GameManager.Instance.RemoveManager<LuaStateManager>();
        GameDataTransferSystem.StartGame(Level(6), null);
        _fx.Steps(3);
        var pair = OfKind(1);
        var objects = pair.Select(e => WorldUtils.GetGameObject(e)!).ToArray();
        _fx.Running.Merge(pair[0], pair[1], Vector2.Zero, PropEnum.None);
        _fx.Steps(1);

        // With no bar heights to read, the lower wall stays at its plain -4.7, and the game itself
        // destroys the merged objects.
        Assert.Equal(-4.7f, _fx.Running.MapMin.Y, 1e-4f);
        Assert.All(objects, o => Assert.False(o.IsAlive));
    }
}
