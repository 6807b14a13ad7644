using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Pelmora.DevServer;
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.Core.Tools;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Net;

// The online layer end to end over loopback: the launcher's connection steps, the login, the server time,
// the configuration push and a script message round trip against the dev game server, with a real Lua
// state whose stand-in scripts record what reaches them; then each fault the server can inject.
public sealed class OnlineTests : IDisposable
{
    // The scripts register their messages when the launcher asks: 3001 {Level i32} to the server,
    // 3002 {Greeting text} back.
    private const string Protos = """
        local recorded = ServerProtoHelper.AddAllProtos
        ServerProtoHelper.AddAllProtos = function()
          recorded()
          TcpClientHelper.AddLuaProto(3001, '{"Name":"ReqInitData","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"Level","Type":9}]}')
          TcpClientHelper.AddLuaProto(3002, '{"Name":"RltInitData","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"Greeting","Type":18}]}')
        end
        """;

    private const string TableText = "ID,Name\nint,string\nid,name\n7,seven\n";

    private static readonly DateTimeOffset ServerNow = new(2026, 1, 2, 3, 4, 5, 999, TimeSpan.Zero);

    private readonly OnlineRig _rig = new(Protos);
    private readonly GameServer _server;
    private readonly LogCapture _log = new();

    public OnlineTests()
    {
        var content = new GameContent { Geo = """{"countryCode":"de","query":"203.0.113.9","city":"Somewhere"}""" };
        // Types 1, 0 and 2, and a table named "testSequence": only the first two reach the scripts.
        content.Configs.AddRange([
            new PushedConfig("notice", 1, "hello"),
            new PushedConfig("CsvThing", 0, TableText),
            new PushedConfig("other", 2, "x"),
            new PushedConfig("testSequence", 0, TableText),
        ]);
        content.Answers[3001] = new ScriptAnswer(3001, "ReqInitData", [("Level", "i32")], 3002, "RltInitData",
            [("Greeting", "str", JsonDocument.Parse("\"hi\"").RootElement.Clone())]);
        _server = new GameServer(content, clock: new FakeTimeProvider(ServerNow)).Start();
    }

    public void Dispose()
    {
        _log.Dispose();
        _server.Dispose();
        _rig.Dispose();
    }

    private string[] Calls(string name) => _rig.Calls.Where(c => c == name || c.StartsWith(name + " ", StringComparison.Ordinal)).ToArray();

    // Connects and waits for the login to be handled; then the scripts' message registry holds 3001/3002.
    private void LogIn()
    {
        _rig.Connect(_server.Port, _server.Url + "geo");
        Assert.True(_rig.RunUntil(() => PelmoraLoginManager.LoginState == LoginStateEnum.Logined && Calls("AddConfig").Length == 2),
            string.Join("\n", _log.Lines));
    }

    private void SendInitData(int level) => _rig.Lua.DoString("TcpClientHelper.SendLuaProto(3001, '{\"Level\":" + level + "}')");

    [Fact]
    public void Connect_login_server_time_configuration_push_and_a_script_round_trip_reach_the_scripts()
    {
        LogIn();

        Assert.Equal(["AddAllProtos"], Calls("AddAllProtos"));
        Assert.Equal(["SetServerTime " + ServerNow.ToUnixTimeSeconds()], Calls("SetServerTime")); // ...999 ms truncate
        Assert.Equal(["SendReqInitData"], Calls("SendReqInitData"));
        Assert.Equal(["AddConfig notice hello", "AddConfig CsvThing {\"7\":{\"ID\":7,\"Name\":\"seven\"}}"], Calls("AddConfig"));
        Assert.Equal("10001", PlayerPrefsManager.GetString("User_ID"));
        Assert.Equal(10001, PlayerPrefsManager.GetInt("User_ID_Int"));
        var token = CredentialStore.Get(SystemInfoHelper.GameTokenKey);
        Assert.False(string.IsNullOrEmpty(token));
        Assert.False(PlayerPrefsManager.HasKey(SystemInfoHelper.GameTokenKey));
        Assert.True(TcpClientHelper.Connected);

        SendInitData(3);
        Assert.True(_rig.RunUntil(() => Calls("DealTcpMessage").Length == 1));
        Assert.Equal("DealTcpMessage 3002 {\"Greeting\":\"hi\"}", Calls("DealTcpMessage")[0]);
        Assert.Contains("message 3001 Level=3 -> 3002", _server.Journal);

        // The country code of the geo reply is kept; only the code reaches the log, none of the rest.
        Assert.True(_rig.RunUntil(() => PlayerPrefsManager.GetString("Country_Code", "") == "de"));
        Assert.Contains("get geo{\"countryCode\":\"de\"}", _log.Lines);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("203.0.113.9", StringComparison.Ordinal) || l.Contains(token!, StringComparison.Ordinal));
        Assert.Empty(_log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_server_500_reaches_OnCannotFailed_one_logic_step_later_and_the_next_message_goes_through()
    {
        LogIn();
        _server.InjectFault(GameServerFault.Status500, 3001);
        SendInitData(1);
        Assert.True(_rig.RunUntil(() => _log.Lines.Any(l => l.StartsWith("HandleResultError\t", StringComparison.Ordinal))));
        var step = _rig.Looper.FrameCount;
        Assert.Empty(Calls("OnCannotFailed"));

        _rig.Steps(1);
        Assert.Equal(step + 1, _rig.Looper.FrameCount);
        Assert.Equal(["OnCannotFailed"], Calls("OnCannotFailed"));

        SendInitData(2);
        Assert.True(_rig.RunUntil(() => Calls("DealTcpMessage").Length == 1));
        Assert.True(_rig.RunUntil(() => TcpClientHelper.Connected));
    }

    // Each fault on a reply ends in the error path its code takes, and the game goes on: the scripts still
    // answer and a later message makes its round trip.
    [Theory]
    [InlineData(GameServerFault.Status500, 1001, "HandleResultError\t", "OnCannotFailed")]
    [InlineData(GameServerFault.Status500, 3001, "HandleResultError\t", "OnCannotFailed")]
    [InlineData(GameServerFault.Delay, 3001, "ConnectFailedError\t", "OnCannotFailed")]
    [InlineData(GameServerFault.HalfFrame, 3001, "ReceiveDataError\tthe reply ends inside a frame", null)]
    [InlineData(GameServerFault.BadLength, 3001, "ReceiveDataError\t", null)]
    [InlineData(GameServerFault.UnknownId, 3001, "proto 4999 not add", null)]
    [InlineData(GameServerFault.CorruptGzip, 1001, "proto 1016 skipped, its body could not be decoded", null)]
    public void Each_injected_fault_ends_in_its_error_path_and_the_game_plays_on(GameServerFault fault, ushort on, string errorLine, string? scriptCall)
    {
        _server.FaultDelay = TimeSpan.FromSeconds(3);
        _server.InjectFault(fault, on);
        _rig.Connect(_server.Port);
        if (on == 1001)
        {
            Assert.True(_rig.RunUntil(() => _log.LinesAt(LogLevel.Error).Any(l => l.StartsWith(errorLine, StringComparison.Ordinal))), string.Join("\n", _log.Lines));
        }
        else
        {
            Assert.True(_rig.RunUntil(() => PelmoraLoginManager.LoginState == LoginStateEnum.Logined));
            _rig.Network.Client!.Option.TimeOut = 1; // the delay outlasts the request's time-out
            SendInitData(1);
            Assert.True(_rig.RunUntil(() => _log.LinesAt(LogLevel.Error).Any(l => l.StartsWith(errorLine, StringComparison.Ordinal))), string.Join("\n", _log.Lines));
        }
        _rig.Steps(2);

        Assert.Equal(scriptCall is null ? [] : [scriptCall], _rig.Calls.Where(c => c.StartsWith("OnCannot", StringComparison.Ordinal)));
        Assert.Empty(Calls("DealTcpMessage"));
        if (fault == GameServerFault.CorruptGzip) Assert.Empty(Calls("AddConfig")); // the login itself went through
        Assert.Equal(on == 1001 && fault != GameServerFault.CorruptGzip ? LoginStateEnum.Connected : LoginStateEnum.Logined, PelmoraLoginManager.LoginState);

        _rig.Network.Client!.Option.TimeOut = 10;
        SendInitData(5);
        Assert.True(_rig.RunUntil(() => Calls("DealTcpMessage").Length == 1), string.Join("\n", _log.Lines));
        Assert.Equal(2.0, (double)_rig.Lua.DoString("return 1 + 1")[0]!);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_sends_the_scripts_to_OnCannotFailed_and_nothing_else()
    {
        var port = _server.Port;
        _server.Stop();
        _rig.Connect(port);
        Assert.True(_rig.RunUntil(() => Calls("OnCannotFailed").Length == 1), string.Join("\n", _log.Lines));
        Assert.Equal(LoginStateEnum.Connected, PelmoraLoginManager.LoginState);
        Assert.Empty(Calls("SetServerTime"));
        Assert.Equal(["ConnectFailedError"], _log.LinesAt(LogLevel.Error).Select(l => l.Split('\t')[0]));
    }
}
