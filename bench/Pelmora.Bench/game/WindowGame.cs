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
    public const int Width = OfflineGame.Width;
    public const int Height = OfflineGame.Height;

    private readonly string _folder;

    private WindowGame()
    {
        _folder = Directory.CreateTempSubdirectory("pelmora-bench-").FullName;
        OfflineGame.Install(_folder);
        var host = new WindowHost(Width, Height);
        Host = host;
        InputHub.Attach(Host, new ScriptedInputSource());
        OfflineGame.BuildScene();
        Renderer = SceneRenderer.InstallOn(Host);
        (_, Scripts) = OfflineGame.Start(done =>
        {
            for (var i = 0; i < 600 && !done(); i++) Host.RunFrame();
            return done();
        });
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


}
