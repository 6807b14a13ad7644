using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Pelmora.Game;
using Pelmora.Game.Tag;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.Bench.game;

/// <summary>
/// One logic step of a running level with its elements settled in a pile (the world systems, the data
/// copy and one physics step with the transform sync) against the bare physics-engine step of the same
/// bodies and walls, at 100, 200, 400 and 800 elements. Sleeping is off, so every step solves the whole
/// pile. Goals at 400 elements: the step at most 1.3 × the bare step (Ratio column); the game's own
/// systems (no physics) allocate under 1 KB per step.
///
/// A game step is the bare step plus work, so its true ratio is above 1; how much above is what the
/// two further rows show: the game's own systems, and the transform sync (every moved transform read
/// into its body, every awake body's pose written back, each body's world scale compared with the one
/// its shapes were built for). Each case runs in its own process from the same settled pile, and the
/// ratio of two means of a few milliseconds carries their spread (RatioSD): at 400 elements that spread
/// is some twenty times the game's share, so a single run's ratio may well read below 1.
///
/// Measured at 400 elements (15 shared cores, two runs): bare step 3.22 and 3.11 ms, game step 3.20 and
/// 3.30 ms (ratio 0.99 and 1.06, RatioSD 0.02-0.03); the game's own share: its systems 0.33 and 0.30 µs
/// (144 B), the transform sync 8.2 and 7.9 µs, together 0.3 % of the bare step, so the true ratio is
/// about 1.003 and the spread of the Ratio column is all noise and drift of the two piles.
///
/// Growth (game step, two runs): 100 elements 0.34 and 0.34 ms, 200: 1.05 and 1.07 ms, 400: 3.20 and
/// 3.30 ms, 800: 7.46 and 7.48 ms, about n^1.5 over the range (n^1.6 up to 400, n^1.2 from 400 to 800,
/// where part of the pile lies on a second layer), all of it the physics step: the bare step grows the
/// same, the game's systems not at all and the transform sync linearly (1.6, 4.2, 8.1, 15.6 µs).
/// Where the limit is: a logic step runs at 30 Hz, so it must fit 33.3 ms. One short run at larger
/// counts measured 11.9 ms at 1,200 elements, 16.2 ms at 1,600, 27.8 ms at 2,400 and 38.3 ms at 3,200:
/// the step stops fitting at about 2,800 elements on this machine. (From about 1,200 elements on, the
/// pile climbs over the stand-in board's walls and elements fall off, so those counts are no longer a
/// playable board.)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Robust))]
public class LevelStepBench
{
    private sealed class Robust : ManualConfig
    {
        public Robust() => AddColumn(StatisticColumn.Median, RobustRatioColumn.Median);
    }

    [Params(100, 200, 400, 800)]
    public int Count { get; set; }

    private HeadlessHost _host = null!;
    private Pelmora.Game.GameLogicLooper _looper = null!;
    private Pelmora.Game.Game _game = null!;
    private uint _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = new HeadlessHost(1080, 1920);
        PhysicsTemplateReaders.Register();
        RenderingTemplateReaders.Register();
        var data = new DataTable();
        GameScripts.TableResolver = path => path == "GameRunTimeDataManager.GameData" ? data : null;
        GameScripts.FunctionCaller = static (_, _) => false;
        ResourceLoader.InstantiateOverride = LevelTemplates.Instantiate;
        var rows = new Dictionary<int, ICsvData<int>>();
        // Kinds below the last element id, each on two or more elements (nothing merges without a drag).
        var kinds = Math.Min(Count / 2, 300);
        for (var k = 1; k <= kinds; k++) rows[k] = new CsvElement { ID = k, Prefabs = "e/sphere", Scale = 1 };
        rows[301] = new CsvElement { ID = 301, Prefabs = "e/sphere", Scale = 1 };
        CsvLoader<int>.CsvMap[typeof(CsvElement)] = rows;
        _looper = new Pelmora.Game.GameLogicLooper();
        GameManager.Instance.Init();
        GameManager.Instance.SetLooper(_looper);
        Fsm.GameLogicLooper = _looper;
        Pelmora.Game.Game.BaseSize = 0.4f;
        Pelmora.Game.Game.SaveWorld = static _ => { };

        var elements = new int[Count + 1];
        var cells = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            elements[i] = i / 2 % kinds + 1;
            cells[i] = i;
        }
        var level = new GameLevel { Level = 1, Width = 20, LimitTime = 100_000, InitialNumber = Count, Elements = elements, InitPos = cells };
        Pelmora.Game.System.GameDataTransferSystem.StartGame(level, null);
        _game = GameManager.Instance.GetManager<Pelmora.Game.Game>()!;
        _game.Physics!.AllowSleeping = false;
        _host.RunFrames(600);
        _frame = _looper.FrameCount;
        if (_game.World!.Store.Query().All<Element>().Count != Count) throw new InvalidOperationException("the level did not start");

        // Both cases run in their own process from this same settled pile.
        for (var i = 0; i < 300; i++) _game.Update(++_frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Pelmora.Game.Game.EndGame();
        _host.Dispose();
    }

    /// <summary>The bare physics step of the same 400 bodies and walls: the level's physics world stepped
    /// directly, without the game's systems and without the transform sync.</summary>
    [Benchmark(Baseline = true)]
    public void Bare_physics_step() => _game.Physics!.StepSolverOnly(Pelmora.Game.GameLogicLooper.DELTA_TIME);

    /// <summary>The game's logic step: drag, clock, game-over check, spawns, data copy, move-to-centre,
    /// then the physics step with the transform sync.</summary>
    [Benchmark]
    public void Game_step() => _game.Update(++_frame);

    /// <summary>The game's own systems of one step, without the physics step.</summary>
    [Benchmark]
    public void Game_systems_only() => _game.World!.Tick();

    /// <summary>The transform sync of the game's physics step, without the solver.</summary>
    [Benchmark]
    public void Transform_sync_only() => _game.Physics!.SyncTransforms();

    /// <summary>The scripts' data table, kept in a dictionary.</summary>
    private sealed class DataTable : IGameScriptTable
    {
        private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

        public object? Get(string key) => _values.GetValueOrDefault(key);

        public void Set(string key, object? value) => _values[key] = value;
    }
}
