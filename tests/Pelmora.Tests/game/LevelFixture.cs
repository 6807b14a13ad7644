/*
 * Builds the surroundings a level needs without starting one, and gives tests short ways to step
 * time, move the pointer and read game state. The constructor wires one looper into the registry,
 * the state machine and the input manager, so Steps advances them together. The static readers go
 * through Machine, so they need a game that has been started. Dispose ends such a game before it
 * takes the host away.
 */
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.State;
using Pelmora.Game.Tag;
using Pelmora.Testing;
using Platform.Ecs;
using Platform.Hosting;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Platform.Timing;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.Tests.game;

/// <summary>A headless 1080×1920 host at 60 fps with the 30 Hz looper, the input manager fed by a scripted
/// pointer, a top-down camera, the element table (kinds 1, 2, 3 and 301), element and wall templates, a
/// temporary data folder and fake script tables (unless <paramref name="fakeScripts"/> is false).</summary>
internal sealed class LevelFixture : IDisposable
{
    private readonly DataFolder _data = new();

    public LevelFixture(bool fakeScripts = true, int seed = 5)
    {
        Host = new HeadlessHost(1080, 1920);
        // A fixed seed makes the random choices of a level repeat from run to run.
        GameRandom.Seed(seed);
        // Both readers are registered before any template is instantiated, since the element
        // templates carry physics and rendering parts.
        PhysicsTemplateReaders.Register();
        RenderingTemplateReaders.Register();
        if (fakeScripts)
        {
            // Without fake scripts this stays null, and the interface heights below are not
            // supplied.
            Scripts = new FakeScripts();
            Scripts["UIManager"].Set("CanvasHeight", 1920.0);
            Scripts["GameRunTimeDataManager.FitData"].Set("BottomUIHeight", 200.0);
            Scripts["GameRunTimeDataManager.FitData"].Set("UpUIHeight", 200.0);
            Scripts["GameRunTimeDataManager.GameData"].Set("gameState", null);
        }
        ResourceLoader.InstantiateOverride = LevelTemplates.Instantiate;
        // Replaces the element table in static state. Kinds 1 and 4 to 7 differ only in prefab;
        // kind 2 has a rotation, and kinds 3 and 301 have their own scales, so tests can tell
        // whether those columns are applied.
        CsvLoader<int>.CsvMap[typeof(CsvElement)] = new Dictionary<int, ICsvData<int>>
        {
            [1] = new CsvElement { ID = 1, Prefabs = "e/sphere", Scale = 1 },
            [2] = new CsvElement { ID = 2, Prefabs = "e/box", Scale = 1, Rotation = [10, 20, 30] },
            [3] = new CsvElement { ID = 3, Prefabs = "e/sphere", Scale = 0.8f },
            [4] = new CsvElement { ID = 4, Prefabs = "e/sphere", Scale = 1 },
            [5] = new CsvElement { ID = 5, Prefabs = "e/box", Scale = 1 },
            [6] = new CsvElement { ID = 6, Prefabs = "e/sphere", Scale = 1 },
            [7] = new CsvElement { ID = 7, Prefabs = "e/box", Scale = 1 },
            [301] = new CsvElement { ID = 301, Prefabs = "e/sphere", Scale = 1.2f },
        };
        Looper = new Pelmora.Game.GameLogicLooper();
        GameManager.Instance.Init();
        GameManager.Instance.SetLooper(Looper);
        // The state machine takes its looper from a static, so it is set here, before a game can
        // create the machine.
        Fsm.GameLogicLooper = Looper;
        Pointer = new ScriptedPointer(Host);
        InputManager.EnableMouse = true;
        GameManager.Instance.AddManager<InputManager>().SetLooper(Looper);
        // The pointer turns world points into screen positions through this camera, so PointAt
        // works only once the camera is assigned below.
        Camera = CameraView.CreateTopDown("Main Camera", 5f);
        Pointer.Camera = Camera;
    }

    public HeadlessHost Host { get; }

    public FakeScripts? Scripts { get; }

    public Pelmora.Game.GameLogicLooper Looper { get; }

    public ScriptedPointer Pointer { get; }

    public CameraView Camera { get; }

    public string DataPath => _data.Path;

    public Game.Game Running => GameManager.Instance.GetManager<Game.Game>()!;

    /// <summary>
    /// Null until a game has created its machine, whatever the null-forgiving mark suggests;
    /// Dispose relies on the same lookup to see whether a game is there.
    /// </summary>
    public static Fsm Machine => Fsm.GetFsm(Game.Game.FsmKey)!;

    /// <summary>Kinds 1, 1, 2, 2, 3, 3, then the last slot (301 in HasNewElement) on a 3-wide grid.</summary>
    public static GameLevel Level(int initial = 4, int limitTime = 60) => new()
    {
        UId = 7, Level = 1, Width = 3, LimitTime = limitTime, InitialNumber = initial,
        Elements = [1, 1, 2, 2, 3, 3, 0], InitPos = [0, 2, 6, 8, 4, 1],
    };

    /// <summary>Runs host frames until <paramref name="n"/> more logic steps have run.</summary>
    public void Steps(int n)
    {
        // Counts logic steps rather than host frames. At 60 frames and 30 steps a second a step
        // takes about two frames, so the limit below is twice the expected number plus some slack:
        // for n = 2 about 4 frames are needed and it gives up after 17. With n = 0 nothing runs.
        var target = Looper.FrameCount + n;
        for (var frames = 0; Looper.FrameCount < target; frames++)
        {
            if (frames > 4 * n + 8) throw new InvalidOperationException("the logic looper does not step");
            Host.RunFrames(1);
        }
    }

    /// <summary>Runs single steps until <paramref name="done"/> holds (at most <paramref name="max"/>); the steps taken.</summary>
    public int StepUntil(Func<bool> done, int max = 100)
    {
        // The condition is tested before each step, so 0 comes back if it already holds, and one
        // that comes true on the very last allowed step still returns max instead of throwing.
        var steps = 0;
        while (!done())
        {
            if (steps == max) throw new InvalidOperationException("not reached in " + max + " steps");
            Steps(1);
            steps++;
        }
        return steps;
    }

    /// <summary>Moves the pointer over a world point (x, z).</summary>
    public void PointAt(float x, float z) => Pointer.MoveOver(new Vector3(x, 0, z));

    /// <summary>Presses the button over (x, z) and runs steps until the drag system has seen it.</summary>
    public void Press(float x, float z)
    {
        PointAt(x, z);
        Pointer.Press();
        Steps(2);
    }

    public void Release()
    {
        // Waits two steps like Press, so the systems have handled the release before the test
        // looks at the result.
        Pointer.Release();
        Steps(2);
    }

    /// <summary>Puts an element at rest at (x, y, z).</summary>
    public static void Place(EntityId entity, float x, float z, float y = 0.5f)
    {
        // The height is the last parameter: Place(e, 1, 2) puts the element at (1, 0.5, 2).
        WorldUtils.GetGameObject(entity)!.Transform.Position = new Vector3(x, y, z);
        var body = WorldUtils.GetRigidbody(entity)!;
        // Speed left over from an earlier fall or drag would carry the element off its place in
        // the next step.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    public static Vector3 PositionOf(EntityId entity) => WorldUtils.GetGameObject(entity)!.Transform.Position;

    public static EntityId[] Elements() => Machine.Store!.Query().All<Element>().ToArray();

    /// <summary>
    /// Matches on the component's value, so the store picks the entities of one kind; Elements
    /// takes every entity that has the component.
    /// </summary>
    public static EntityId[] OfKind(int id) => Machine.Store!.Query().Where(new Element { Id = id }).ToArray();

    public static int[] Kinds() => Elements().Select(e => Machine.Store!.Get<Element>(e).Id).ToArray();

    public static ElementCreateOption[] Pending()
    {
        var store = Machine.Store!;
        // The options wait in a buffer on the machine's own entity; no buffer reads the same as an
        // empty one.
        return store.TryGetBuffer<ElementCreateOption>(Machine.GetEntity(), out var b) ? b.ToArray() : [];
    }

    public static float LeftTime => Machine.Store!.Get<GameTime>(Machine.GetEntity()).LeftTime;

    public static int Stars => Machine.Store!.Get<GameStar>(Machine.GetEntity()).StarCount;

    public static GameStateEnum Phase => Machine.GetState<GameState>().Value;

    public void Dispose()
    {
        // A test may never have started a game, or may have ended it itself, so the machine is
        // looked up first.
        if (Fsm.GetFsm(Game.Game.FsmKey) is not null) Game.Game.EndGame();
        GameManager.Instance.RemoveManager<InputManager>();
        Host.Dispose();
        _data.Dispose();
        // Last, because the looper, the element table and the instantiate override set above are
        // static and would leak into the next test.
        SystemStatics.Reset();
    }
}
