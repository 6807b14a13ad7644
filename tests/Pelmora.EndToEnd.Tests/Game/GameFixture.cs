using Pelmora.Bench.game;
using System.Numerics;
using Pelmora.Common;
using Pelmora.Game;
using Platform.Assets;
using Platform.Hosting;
using Platform.Input;
using Platform.Lua;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Storage;
using Platform.Ui;
using Tebrin.Core;
using Tebrin.Game.Common;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Resources;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The game brought up the way the program starts it, over the packaged install of the real
/// content and the real scripts: the install copied into a fresh data folder, the asset bundles, the
/// tables, the registry with its logic looper, the input manager over a scripted pointer, the camera
/// and the root canvas, the script host booting "Main.lua", and the script beat every frame.</summary>
internal sealed class GameFixture : IDisposable
{
    public const int Width = OfflineGame.Width;
    public const int Height = OfflineGame.Height;

    private readonly string _folder;
    private readonly bool _ownsFolder;

    /// <param name="dataFolder">A data folder of an earlier run to start over (kept on dispose); null for a
    /// fresh one (deleted on dispose).</param>
    public GameFixture(bool window = false, string? dataFolder = null)
    {
        _ownsFolder = dataFolder is null;
        _folder = dataFolder ?? Directory.CreateTempSubdirectory("pelmora-game-").FullName;
        OfflineGame.Install(_folder);
        Host = window ? new WindowHost(Width, Height) : new HeadlessHost(Width, Height);
        Pointer = new ScriptedInputSource();
        InputHub.Attach(Host, Pointer);
        Camera = OfflineGame.BuildScene();
        (Looper, Scripts) = OfflineGame.Start(done => RunUntil(done, 600));
    }

    public Host Host { get; }

    public ScriptedInputSource Pointer { get; }

    public CameraView Camera { get; }

    public Pelmora.Game.GameLogicLooper Looper { get; }

    public LuaStateManager Scripts { get; }

    public string DataFolder => _folder;

    /// <summary>Whether Dispose ends a running level (and so saves the ended phase); false leaves the save as
    /// the program's end leaves it.</summary>
    public bool EndLevelOnDispose { get; set; } = true;

    public LuaVm Lua => Scripts.State!;

    public object?[] Run(string code) => Lua.DoString(code);

    public T Value<T>(string expression) => (T)Run("return " + expression)[0]!;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.RunFrame();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.RunFrame();
            if (Host is HeadlessHost) Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>A click of the left button at a point of the 1080 x 1920 layout (origin bottom left).</summary>
    public void ClickLayout(float x, float y)
    {
        var px = x * Width / 1080f;
        var py = y * Height / 1920f;
        Pointer.MoveTo(px, py);
        Host.RunFrame();
        Pointer.PressButton(0);
        Host.RunFrame();
        Pointer.ReleaseButton(0);
        Host.RunFrame();
    }

    /// <summary>The window point of a world point (x, z on the board).</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public SceneObject? Find(string path) => Host.Scene.FindPath(path) ?? Host.Scene.Find(path);

    public void Dispose()
    {
        try
        {
            if (EndLevelOnDispose && Fsm.GetFsm(Pelmora.Game.Game.FsmKey) is not null) Pelmora.Game.Game.EndGame();
        }
        catch (Exception)
        {
            // the level may be half torn down by a failed test
        }
        Scripts.OnDestroy();
        Host.Dispose();
        CsvLoader<int>.Clear();
        CsvLoader<string>.Clear();
        AppInfo.Reset();
        Preferences.Reload();
        if (_ownsFolder)
        {
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    internal static string DesktopFolder() => OfflineGame.DesktopFolder();

}
