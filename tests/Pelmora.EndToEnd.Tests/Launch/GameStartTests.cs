using System.Text.Json.Nodes;
using Pelmora.DevServer;
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Platform.Web;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Tebrin.Resources;
using Xunit;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The program's whole start-up, as ./play.sh runs it: the packaged folder and the signed
/// resource-server tree the build wrote, served by the dev server on loopback, a fresh data folder, the
/// launcher through the hot update to the game start with the real scripts; then a soft restart.</summary>
public sealed class GameStartTests : IDisposable
{
    private readonly DataFolder _data = new();
    private readonly ResourceServer _primary;
    private readonly ResourceServer _fallback;

    public GameStartTests()
    {
        var packaged = _data.Sibling("Packaged");
        var tree = _data.Sibling("ResourceServer");
        Repository.CopyFolder(Repository.Packaged, packaged);
        Repository.CopyFolder(Repository.ResourceServer, tree);
        _primary = new ResourceServer(tree).Start();
        _fallback = new ResourceServer(tree).Start();
        // The packaged settings as built, pointed at this test's two servers.
        var configPath = Path.Combine(packaged, "Resources", "Config", "GlobalConfig.txt");
        var config = JsonNode.Parse(File.ReadAllText(configPath).TrimStart('\uFEFF'))!.AsObject();
        config["HotfixRoots"] = new JsonArray(_primary.Url, _fallback.Url);
        File.WriteAllText(configPath, config.ToJsonString());

        AppInfo.PackagedDataPath = packaged;
        PackagedResources.Root = Path.Combine(packaged, "Resources");
        PathConst.ResetServerRoots();
        WebRequest.Transport = new HttpWebTransport();
    }

    public void Dispose()
    {
        if (Fsm.GetFsm(Pelmora.Game.Game.FsmKey) is not null) Pelmora.Game.Game.EndGame();
        _primary.Dispose();
        _fallback.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }

    [Fact]
    public void A_fresh_install_reaches_the_game_start_with_the_scripts_running_and_a_soft_restart_brings_it_back()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish, 30), string.Join("\n", capture.LinesAt(LogLevel.Error)));

        var registry = GameManager.Instance;
        var scripts = registry.GetManager<LuaStateManager>();
        Assert.NotNull(scripts);
        var looper = registry.Looper!;
        Assert.Same(looper, Pelmora.Game.GameLogicLooper.Instance);
        Assert.NotNull(registry.GetManager<InputManager>());
        Assert.NotNull(CsvLoader<int>.GetCsvData<CsvElement>(301));
        Assert.Null(UIHotfixPanel.Instance);
        Assert.Contains("\"ServerConfig\"", ResourceLoader.LoadConfig("GlobalConfig"), StringComparison.Ordinal);
        var order = capture.Lines.Where(l => l is "start game0" or "start game1").ToArray();
        Assert.Equal(["start game0", "start game1"], order);

        // The script beat runs every frame once the game has started.
        scripts.State!.DoString("BeatCount = 0; UpdateBeat:Add(function() BeatCount = BeatCount + 1 end)");
        host.RunFrames(5);
        Assert.Equal(5.0, (double)scripts.State.DoString("return BeatCount")[0]!);

        // The soft restart: a new script host, the same looper, the game started again.
        ResourceLoader.RestartApp();
        Assert.False(launcher.InitFinish);
        Assert.Null(registry.GetManager<LuaStateManager>());
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish, 30), string.Join("\n", capture.LinesAt(LogLevel.Error)));
        var again = registry.GetManager<LuaStateManager>();
        Assert.NotNull(again);
        Assert.NotSame(scripts, again);
        Assert.Same(looper, registry.Looper);
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }
}
