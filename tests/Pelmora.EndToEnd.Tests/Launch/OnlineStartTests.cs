using System.Text.Json.Nodes;
using Pelmora.DevServer;
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Lua;
using Platform.Storage;
using Platform.Testing;
using Platform.Web;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Tebrin.Networking;
using Tebrin.Resources;
using Xunit;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The program's start-up with the game's own scripts and the dev game server over the content of
/// the repository: the login, the start data and the pushed notice reach the start screen; with the server
/// down the game starts all the same and plays offline.</summary>
public sealed class OnlineStartTests : IDisposable
{
    private readonly DataFolder _data = new();
    private readonly ResourceServer _resources;
    private readonly GameServer _game;

    public OnlineStartTests()
    {
        var packaged = _data.Sibling("Packaged");
        var tree = _data.Sibling("ResourceServer");
        Repository.CopyFolder(Repository.Packaged, packaged);
        Repository.CopyFolder(Repository.ResourceServer, tree);
        _resources = new ResourceServer(tree).Start();
        _game = new GameServer(GameContent.Load(Path.Combine(Repository.Root, "content", "Server"))).Start();
        var configPath = Path.Combine(packaged, "Resources", "Config", "GlobalConfig.txt");
        var config = JsonNode.Parse(File.ReadAllText(configPath).TrimStart('\uFEFF'))!.AsObject();
        config["HotfixRoots"] = new JsonArray(_resources.Url, _resources.Url);
        config["ServerConfig"]!["ProductPort"] = _game.Port;
        config["GeoIpUrl"] = _game.Url + "geo";
        File.WriteAllText(configPath, config.ToJsonString());
        AppInfo.PackagedDataPath = packaged;
        PackagedResources.Root = Path.Combine(packaged, "Resources");
        PathConst.ResetServerRoots();
        WebRequest.Transport = new HttpWebTransport();
    }

    public void Dispose()
    {
        if (Fsm.GetFsm(Pelmora.Game.Game.FsmKey) is not null) Pelmora.Game.Game.EndGame();
        _resources.Dispose();
        _game.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }

    private static LuaVm Lua => GameManager.Instance.GetManager<LuaStateManager>()!.State!;

    private static object? Value(string expression) => Lua.DoString("return " + expression)[0];

    [Fact]
    public void The_game_start_logs_in_and_the_start_screen_shows_the_server_and_a_soft_restart_logs_in_again()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        Assert.True(RealTimeFrames.RunUntil(host, () => PelmoraLoginManager.LoginState == LoginStateEnum.Inited, 30),
            string.Join("\n", capture.Lines));

        var network = GameManager.Instance.GetManager<GameClientManager>()!;
        var option = network.Client!.Option;
        Assert.False(option.NeedHeartBeat || option.NeedAutoReconnect || option.NeedAutoReconnectTimeOut);
        Assert.Equal("Online: welcome back", Value("WebServerManager.Status()"));
        Assert.Equal("Online: welcome back", Value("StartPanel.Status.text"));
        var notice = File.ReadAllText(Path.Combine(Repository.Root, "content", "Server", "Configs", "notice.txt"));
        Assert.Equal(notice, Value("StartPanel.Notice.text"));
        Assert.Equal("ConnectServer", launcher.LastPage);
        Assert.Single(_game.Journal, l => l.StartsWith("login user 10001", StringComparison.Ordinal));
        Assert.Contains("message 3001 Level=1 -> 3002", _game.Journal);
        Assert.Equal("us", PlayerPrefsManager.GetString("Country_Code", ""));

        ResourceLoader.RestartApp();
        Assert.False(ProtocolFactory.Instance.CheckIsLuaProto(3001));
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish && PelmoraLoginManager.LoginState == LoginStateEnum.Inited, 30),
            string.Join("\n", capture.Lines));
        Assert.NotSame(network.Client, null);
        Assert.Equal(2, _game.Journal.Count(l => l.StartsWith("login user 10001", StringComparison.Ordinal)));
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Without_the_game_server_the_game_starts_plays_offline_and_asks_again_later()
    {
        _game.Stop();
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish && Value("WebServerManager.Retry") is not null, 30),
            string.Join("\n", capture.Lines));

        Assert.Equal("Offline", Value("WebServerManager.Status()"));
        Assert.Equal("Offline", Value("StartPanel.Status.text"));
        Assert.Equal(LoginStateEnum.Connected, PelmoraLoginManager.LoginState);
        Assert.Equal(["ConnectFailedError"], capture.LinesAt(LogLevel.Error).Select(l => l.Split('\t')[0]).Distinct());

        Lua.DoString("GameFlow.StartLevel(1)");
        host.RunFrames(30);
        Assert.Equal(1.0, Value("GameFlow.Level"));
        Assert.NotNull(Fsm.GetFsm(Pelmora.Game.Game.FsmKey));
    }
}
