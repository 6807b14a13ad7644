using System.Numerics;
using Pelmora.Common;
using Pelmora.Game;
using Platform.Assets;
using Platform.Hosting;
using Platform.Lua;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.Testing;
using Platform.Ui;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Tebrin.Resources;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.Testing;

/// <summary>
/// The game brought up the way the program starts it once the hot update is done, with no server, over
/// the build's packaged install of the real content and the real scripts: the install copied into a data
/// folder, a headless host or a window, the scripted pointer, the start scene's canvas, event system and
/// camera, the asset bundles, the tables, the registry with its logic looper, the input manager, the
/// script host booting "Main.lua", and the script beat every frame. Dispose ends a running level, stops
/// the scripts, closes the host and puts the tables, app facts and preferences back.
/// </summary>
public sealed class OfflineGame : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly DataFolder _data;

    /// <param name="window">A real window (it needs a display) instead of the headless host.</param>
    /// <param name="dataFolder">The data folder of an earlier run to start over on (kept on dispose); null
    /// for a fresh one (deleted on dispose).</param>
    public OfflineGame(bool window = false, string? dataFolder = null)
    {
        _data = new DataFolder(dataFolder);
        try
        {
            Install(_data.Path);
            Host = window ? new WindowHost(Width, Height) : new HeadlessHost(Width, Height);
            Pointer = new ScriptedPointer(Host);
            Camera = BuildScene();
            Pointer.Camera = Camera;
            (Looper, Scripts) = Start();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Host Host { get; } = null!;

    public ScriptedPointer Pointer { get; } = null!;

    public CameraView Camera { get; } = null!;

    public Pelmora.Game.GameLogicLooper Looper { get; } = null!;

    public LuaStateManager Scripts { get; } = null!;

    public string DataFolder => _data.Path;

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

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> ran; true if it held.
    /// Headless frames leave a little real time between them for the work of other threads (file reads).</summary>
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
    public void ClickLayout(float x, float y) => Pointer.ClickLayout(x, y);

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
        Scripts?.OnDestroy();
        Host?.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }

    /// <summary>Installs the packaged files into <paramref name="folder"/> (files already there are kept, as
    /// an earlier run leaves them) and points the packaged facts and resources at the build's packaged folder.</summary>
    private static void Install(string folder)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Packaged, "Android")))
        {
            var target = Path.Combine(folder, Path.GetFileName(file));
            if (!File.Exists(target)) File.Copy(file, target);
        }
        AppInfo.PackagedDataPath = Repository.Packaged;
        PackagedResources.Root = Path.Combine(Repository.Packaged, "Resources");
        Preferences.Reload();
    }

    /// <summary>The start scene's pieces the game needs: template readers, "DontDestroy/Canvas2D", the UI
    /// event system and the top-down camera.</summary>
    private static CameraView BuildScene()
    {
        StartScene.RegisterTemplateReaders();
        if (Host.Current is { } host) StartScene.AddScreenEffects(host);
        var keep = new SceneObject("DontDestroy");
        keep.KeepAcrossLoads();
        var canvasObject = new SceneObject("Canvas2D");
        canvasObject.Transform.SetParent(keep.Transform, keepWorld: false);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().ReferenceResolution = StartScene.ReferenceResolution;
        EventSystem.Create();
        var camera = CameraView.CreateTopDown("Main Camera", StartScene.CameraHalfHeight);
        camera.Background = new Vector4(0.1f, 0.11f, 0.16f, 1);
        return camera;
    }

    /// <summary>Opens the asset bundles (running frames until they are ready), imports the tables and starts
    /// the registry, the input manager and the script host.</summary>
    private (Pelmora.Game.GameLogicLooper Looper, LuaStateManager Scripts) Start()
    {
        var ready = false;
        string? error = null;
        ResourceLoaderManager.AssetLoader.Init(() => ready = true, e => error = e);
        RunUntil(() => ready || error is not null, 600);
        if (!ready)
            throw new InvalidOperationException("the asset bundles did not open: [" + error + "] in " + AppInfo.PersistentDataPath);
        CsvLoader<int>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<string>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<int>.Import<CsvElement>(null, true);
        CsvLoader<int>.Import<CsvProp>(null, true);

        var looper = new Pelmora.Game.GameLogicLooper();
        GameManager.Instance.Init();
        GameManager.Instance.SetLooper(looper);
        Fsm.GameLogicLooper = looper;
        GameManager.Instance.AddManager<InputManager>();
        var scripts = GameManager.Instance.AddManager<LuaStateManager>();
        new SceneObject("ScriptBeat").AddComponent<ScriptBeat>().Scripts = scripts;
        return (looper, scripts);
    }

    /// <summary>The per-frame script beat, as the launcher drives it once the game runs.</summary>
    private sealed class ScriptBeat : Component
    {
        public LuaStateManager? Scripts { get; set; }

        protected override void OnFrame() => Scripts?.TempUpdate();
    }
}
