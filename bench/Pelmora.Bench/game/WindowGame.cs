using System.Numerics;
using Pelmora.Common;
using Pelmora.Game;
using Pelmora.Game.Tag;
using Platform.Assets;
using Platform.Hosting;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Storage;
using Platform.Ui;
using Raylib_cs;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Tebrin.Resources;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.Bench.game;

/// <summary>The game in a window as the program brings it up: the packaged install of the real content
/// copied into a fresh data folder, the asset bundles, the tables, the registry with its logic looper,
/// the input manager, the camera and the root canvas, the script host booting "Main.lua" and the script
/// beat every frame. <see cref="Start"/> then has the scripts start a level of a given number of
/// elements (HUD shown), uncaps the frame rate, turns vsync off and lets the board settle.
/// The window benchmark runs on it, and an end-to-end test compiles this same file so it cannot rot.</summary>
internal sealed class WindowGame : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly string _folder;

    private WindowGame()
    {
        _folder = Directory.CreateTempSubdirectory("pelmora-bench-").FullName;
        var packaged = Path.Combine(DesktopFolder(), "Packaged");
        foreach (var file in Directory.GetFiles(Path.Combine(packaged, "Android")))
            File.Copy(file, Path.Combine(_folder, Path.GetFileName(file)));
        AppInfo.PersistentDataPath = _folder;
        AppInfo.PackagedDataPath = packaged;
        PackagedResources.Root = Path.Combine(packaged, "Resources");
        Preferences.Reload();

        var host = new WindowHost(Width, Height);
        Host = host;
        InputHub.Attach(Host, new ScriptedInputSource());
        PhysicsTemplateReaders.Register();
        RenderingTemplateReaders.Register();
        ParticleTemplateReaders.Register();
        UiTemplateReaders.Register();

        var keep = new SceneObject("DontDestroy");
        keep.KeepAcrossLoads();
        var canvasObject = new SceneObject("Canvas2D");
        canvasObject.Transform.SetParent(keep.Transform, keepWorld: false);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080, 1920);
        EventSystem.Create();
        var camera = CameraView.CreateTopDown("Main Camera", 4.7f);
        camera.Background = new Vector4(0.1f, 0.11f, 0.16f, 1);
        Renderer = SceneRenderer.InstallOn(Host);

        var ready = false;
        string? error = null;
        ResourceLoaderManager.AssetLoader.Init(() => ready = true, e => error = e);
        for (var i = 0; i < 600 && !ready && error is null; i++) Host.RunFrame();
        if (!ready) throw new InvalidOperationException("the asset bundles did not open: " + error);
        CsvLoader<int>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<string>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<int>.Import<CsvElement>(null, true);
        CsvLoader<int>.Import<CsvProp>(null, true);

        var looper = new Pelmora.Game.GameLogicLooper();
        GameManager.Instance.Init();
        GameManager.Instance.SetLooper(looper);
        Fsm.GameLogicLooper = looper;
        GameManager.Instance.AddManager<InputManager>();
        Scripts = GameManager.Instance.AddManager<LuaStateManager>();
        new SceneObject("ScriptBeat").AddComponent<ScriptBeat>().Scripts = Scripts;
    }

    public WindowHost Host { get; }

    public SceneRenderer Renderer { get; }

    public LuaStateManager Scripts { get; }

    public object?[] Run(string code) => Scripts.State!.DoString(code);

    /// <summary>Elements on the board now.</summary>
    public int BoardCount => GameManager.Instance.GetManager<Pelmora.Game.Game>()?.World?.Store.Query().All<Element>().Count ?? 0;

    /// <summary>The level's phase as the scripts read it (1 while it runs).</summary>
    public double Phase => (double)Run("return GameRunTimeDataManager.Phase()")[0]!;

    public static WindowGame Start(int elements, double settleSeconds = 4)
    {
        var game = new WindowGame();
        try
        {
            game.Host.RunFrame();
            game.Host.RunFrame();
            game.StartLevel(elements);
            game.Host.Clock.TargetFrameRate = 0;
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            for (var i = 0; i < 600 && (game.Phase != 1.0 || game.BoardCount != elements); i++) game.Host.RunFrame();
            var until = Raylib.GetTime() + settleSeconds;
            while (Raylib.GetTime() < until) game.Host.RunFrame();
            if (game.Phase != 1.0 || game.BoardCount != elements)
                throw new InvalidOperationException("the level is not running with " + elements + " elements: phase " + game.Phase + ", " + game.BoardCount + " on the board");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Has the scripts start a level whose board starts with <paramref name="elements"/> elements
    /// on a square grid, kinds in turn over every kind of the element table, and a clock that does not run out.</summary>
    private void StartLevel(int elements)
    {
        var side = (int)Math.Ceiling(Math.Sqrt(elements));
        Run($$"""
            local cells = {}
            for i = 1, {{elements}} do cells[i] = i - 1 end
            GameLevels.Width = {{side}}
            GameLevels.Cells = cells
            GameLevels.Load()[900] = { Number = {{elements * 2 - 2}}, StandardTime = 1000000, Elements = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 } }
            GameFlow.StartLevel(900)
            """);
    }

    public void Dispose()
    {
        try
        {
            if (Fsm.GetFsm(Pelmora.Game.Game.FsmKey) is not null) Pelmora.Game.Game.EndGame();
        }
        catch (Exception)
        {
            // a half-started level
        }
        Scripts?.OnDestroy();
        Host.Dispose();
        CsvLoader<int>.Clear();
        CsvLoader<string>.Clear();
        AppInfo.Reset();
        Preferences.Reload();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static string DesktopFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pelmora.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("repository root not found");
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        return Path.Combine(dir.FullName, "src", "Pelmora.Desktop", "bin", config, "net10.0");
    }

    /// <summary>The per-frame script beat, as the launcher drives it once the game runs.</summary>
    private sealed class ScriptBeat : Component
    {
        public LuaStateManager? Scripts { get; set; }

        protected override void OnFrame() => Scripts?.TempUpdate();
    }
}
