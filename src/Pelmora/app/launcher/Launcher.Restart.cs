// The soft restart the scripts ask for (ResourceLoader.RestartApp): the script beat stops, both table
// caches and the scripts' message schemas go, the scripts destroy their screens, the script host is removed
// (its client calls "OnApplicationQuit" and disposes the state), the running game ends, the loading panel
// shows, both resource managers are cleared and the first-frame step runs again, with it the whole hot
// update and game start. The logic looper, the registered managers (network, uploader, login, input), the
// frame count and the last page stay.
//
// Clearing the resources is best effort: a failure is logged and shown on the loading panel, and the
// start-up runs again all the same (the caches were emptied before the loaders were asked to let go).
//
// Trace: "restart", "clear tables", "clear script schemas", "scripts destroy all", "remove LuaStateManager",
// "end game", "title Loading", "clear asset bundles", "clear packaged resources", then the first-frame
// step's own.
using Platform.Diagnostics;
using Platform.Timing;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Networking;
using Tebrin.Resources;

namespace Pelmora.Game;

public partial class Launcher
{
    /// <summary>The soft restart, back to the first-frame step.</summary>
    public void ClearAndRestart()
    {
        Trace?.Invoke("restart");
        _initFinish = false;
        Trace?.Invoke("clear tables");
        CsvLoader<int>.Clear();
        CsvLoader<string>.Clear();
        Trace?.Invoke("clear script schemas");
        ProtocolFactory.Instance.ClearLuaProto();
        var registry = GameManager.Instance;
        Trace?.Invoke("scripts destroy all");
        registry.GetManager<LuaStateManager>()?.DestroyAll();
        Trace?.Invoke("remove LuaStateManager");
        registry.RemoveManager<LuaStateManager>();
        Trace?.Invoke("end game");
        Game.EndGame();
        UIHotfixPanel.Show();
        ShowTitle("Loading");
        _ = ClearResources();
    }

    /// <summary>Clears the asset-bundle manager, then the packaged-resource manager, then runs the
    /// first-frame step again. A manager that fails to clear is logged and named on the loading panel; the
    /// other is still cleared and the first-frame step runs all the same.</summary>
    public async Task ClearResources()
    {
        // The clears resume on the main thread's context whoever asked (a frame's script, or code between
        // frames on the main thread), so the start-up after them runs there too.
        if (MainThreadContext.ForCaller() is MainThreadContext main) SynchronizationContext.SetSynchronizationContext(main);
        var failed = new List<string>();
        Trace?.Invoke("clear asset bundles");
        await Clear(ResourceLoaderManager.AssetLoader, "asset bundles", failed);
        Trace?.Invoke("clear packaged resources");
        await Clear(ResourceLoaderManager.ResourceLoader, "packaged resources", failed);
        if (failed.Count > 0)
            UIHotfixPanel.Instance?.ShowError("Error: the " + string.Join(" and the ", failed) + " could not be released; the game starts again without it.");
        FirstFrameStep();
    }

    private static async Task Clear(ResourcesManager manager, string what, List<string> failed)
    {
        try
        {
            await manager.ClearAllAsset();
        }
        catch (Exception e)
        {
            Log.Error("clearing the " + what + " for the restart failed: " + e.Message, e);
            failed.Add(what);
        }
    }
}
