/*
 * Drives a whole start-up twice, once with the dev game server running and once with it stopped,
 * and checks the result from three sides. The C# login state and launcher show how far the start
 * has come, expressions evaluated in the scripts' Lua state show what the player would see, and
 * the server's journal shows what was asked of it. Each test changes the rig first, then makes the
 * host, the log capture and the launcher, and waits on a condition before asserting.
 */
using Pelmora.DevServer;
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Lua;
using Platform.Testing;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The program's start-up with the game's own scripts and the dev game server over the content of
/// the repository: the login, the start data and the pushed notice reach the start screen; with the server
/// down the game starts all the same and plays offline.</summary>
public sealed class OnlineStartTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up on each use, because a soft restart takes the old state manager away and a stored
    /// state would belong to scripts that are gone.
    /// </summary>
    private static LuaVm Lua => GameManager.Instance.GetManager<LuaStateManager>()!.State!;

    /// <summary>
    /// Wraps the expression in a return statement and takes its first result. Lua numbers arrive as
    /// doubles, so level 1 is compared with 1.0.
    /// </summary>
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
        // Exactly one login here is the baseline for the count of two after the restart.
        Assert.Single(_rig.Game.Journal, l => l.StartsWith("login user 10001", StringComparison.Ordinal));
        Assert.Contains("message 3001 Level=1 -> 3002", _rig.Game.Journal);
        Assert.Equal("us", PlayerPrefsManager.GetString("Country_Code", ""));

        ResourceLoader.RestartApp();
        // Checked before another frame runs: the restart call itself has already removed the
        // script registration of message 3001.
        Assert.False(ProtocolFactory.Instance.CheckIsLuaProto(3001));
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish && PelmoraLoginManager.LoginState == LoginStateEnum.Inited, 30),
            string.Join("\n", capture.Lines));
        Assert.NotSame(network.Client, null);
        Assert.Equal(2, _rig.Game.Journal.Count(l => l.StartsWith("login user 10001", StringComparison.Ordinal)));
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Without_the_game_server_the_game_starts_plays_offline_and_asks_again_later()
    {
        _rig.Game.Stop();
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        // The login state stays at Connected in this case, so the wait looks for the scripts'
        // retry entry instead. InitFinish comes first because the expression needs a running Lua
        // state.
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish && Value("WebServerManager.Retry") is not null, 30),
            string.Join("\n", capture.Lines));

        Assert.Equal("Offline", Value("WebServerManager.Status()"));
        Assert.Equal("Offline", Value("StartPanel.Status.text"));
        Assert.Equal(LoginStateEnum.Connected, PelmoraLoginManager.LoginState);
        // Keeps the text before the first tab and folds repeats, so several failed attempts pass
        // but an error of another kind fails the test.
        Assert.Equal(["ConnectFailedError"], capture.LinesAt(LogLevel.Error).Select(l => l.Split('\t')[0]).Distinct());

        Lua.DoString("GameFlow.StartLevel(1)");
        host.RunFrames(30);
        Assert.Equal(1.0, Value("GameFlow.Level"));
        Assert.NotNull(Fsm.GetFsm(Pelmora.Game.Game.FsmKey));
    }
}
