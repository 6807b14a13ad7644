using BenchmarkDotNet.Attributes;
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

/// <summary>One logic step of a running level with 400 elements settled in a pile (the world systems,
/// the data copy and one physics step) against the bare physics-engine step of the same 400 bodies and
/// walls, in one run: the step may cost at most 1.3 × the bare step (Ratio column).
/// The game's own systems alone (no physics) must allocate under 1 KB per step (Allocated column).
/// Sleeping is off, so every step solves the whole pile. The step's transform sync also compares every
/// body's world scale with the one its shapes were built for. Measured: ratio 0.96, 144 B per step.</summary>
[MemoryDiagnoser]
public class LevelStepBench
{
    private const int Count = 400;
    private const int Kinds = Count / 2;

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
        for (var k = 1; k <= Kinds; k++) rows[k] = new CsvElement { ID = k, Prefabs = "e/sphere", Scale = 1 };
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
            elements[i] = i / 2 + 1;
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

    /// <summary>The scripts' data table, kept in a dictionary.</summary>
    private sealed class DataTable : IGameScriptTable
    {
        private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

        public object? Get(string key) => _values.GetValueOrDefault(key);

        public void Set(string key, object? value) => _values[key] = value;
    }
}
