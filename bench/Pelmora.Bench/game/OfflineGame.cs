using System.Numerics;
using Pelmora.Common;
using Pelmora.Game;
using Platform.Assets;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.Ui;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Tebrin.Resources;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.Bench.game;

/// <summary>The game brought up the way the program starts it after the hot update, over the build's
/// packaged install of the real content: the install in a data folder, the start scene, the asset bundles,
/// the tables, the registry with its logic looper, the input manager, the script host booting "Main.lua"
/// and the script beat every frame. Shared by the window benchmark and the end-to-end game tests.</summary>
internal static class OfflineGame
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>The desktop program's build output (its packaged folder sits below it).</summary>
    public static string DesktopFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pelmora.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("repository root not found");
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        return Path.Combine(dir.FullName, "src", "Pelmora.Desktop", "bin", config, "net10.0");
    }

    /// <summary>Installs the packaged files into <paramref name="folder"/> (files already there are kept, as
    /// an earlier run leaves them) and points the app facts, packaged resources and preferences at it.</summary>
    public static void Install(string folder)
    {
        var packaged = Path.Combine(DesktopFolder(), "Packaged");
        foreach (var file in Directory.GetFiles(Path.Combine(packaged, "Android")))
        {
            var target = Path.Combine(folder, Path.GetFileName(file));
            if (!File.Exists(target)) File.Copy(file, target);
        }
        AppInfo.PersistentDataPath = folder;
        AppInfo.PackagedDataPath = packaged;
        PackagedResources.Root = Path.Combine(packaged, "Resources");
        Preferences.Reload();
    }

    /// <summary>The start scene's pieces the game needs: template readers, "DontDestroy/Canvas2D", the UI
    /// event system and the top-down camera.</summary>
    public static CameraView BuildScene()
    {
        StartScene.RegisterTemplateReaders();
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
    /// the registry, the input manager and the script host; returns the looper and the script host.</summary>
    public static (Pelmora.Game.GameLogicLooper Looper, LuaStateManager Scripts) Start(Func<Func<bool>, bool> runUntil)
    {
        var ready = false;
        string? error = null;
        ResourceLoaderManager.AssetLoader.Init(() => ready = true, e => error = e);
        runUntil(() => ready || error is not null);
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
