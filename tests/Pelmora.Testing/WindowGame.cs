using Pelmora.Game.Tag;
using Platform.Hosting;
using Platform.Rendering;
using Raylib_cs;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.Testing;

/// <summary>The game in a window as the window benchmark runs it: the offline game in a real window, whose
/// scripts <see cref="Start"/> has start a level of a given number of elements (HUD shown), with the frame
/// rate uncapped and vsync off, and the board left to settle. An end-to-end test runs the same set-up.</summary>
public sealed class WindowGame : IDisposable
{
    public const int Width = OfflineGame.Width;
    public const int Height = OfflineGame.Height;

    private readonly OfflineGame _game;

    private WindowGame()
    {
        _game = new OfflineGame(window: true);
        Host = (WindowHost)_game.Host;
        Renderer = SceneRenderer.InstallOn(Host);
    }

    public WindowHost Host { get; }

    public SceneRenderer Renderer { get; }

    public object?[] Run(string code) => _game.Run(code);

    /// <summary>Elements on the board now.</summary>
    public int BoardCount => GameManager.Instance.GetManager<Pelmora.Game.Game>()?.World?.Store.Query().All<Element>().Count ?? 0;

    /// <summary>The level's phase as the scripts read it (1 while it runs).</summary>
    public double Phase => _game.Value<double>("GameRunTimeDataManager.Phase()");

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

    public void Dispose() => _game.Dispose();
}
