/*
 * Checks how TcpClientHelper joins the Lua scripts to the network. An OnlineRig supplies the
 * registry, the network manager with its client, the Lua state and the list of calls the scripts
 * received, while a LogCapture holds the lines written meanwhile. The constructor connects the
 * rig's client but does not hand it to TcpClientHelper, so a test that needs a current client
 * calls SetClient itself. Errors and script messages enter through the rig's Helper and are
 * checked where they come out, in the script calls and the log.
 */
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Platform.Lua;
using Platform.Storage;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Networking;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.net.game;

// The scripts' side of the network: request headers, sending, body files, and the routing of errors to
// the scripts, over stand-in scripts in a real Lua state.
public sealed class TcpClientHelperTests : IDisposable
{
    /// <summary>
    /// The field named id takes no room in a body. Type 9 is written as a four-byte integer and
    /// type 18 as text behind a two-byte length, so a=5 and b="xy" take 4 + 2 + 2 = 8 bytes.
    /// </summary>
    private const string Schema = """{"Name":"m","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"a","Type":9},{"Name":"b","Type":18}]}""";

    private readonly OnlineRig _rig = new();
    private readonly LogCapture _log = new();

    public TcpClientHelperTests()
    {
        _rig.Network.Connect(ConnectType.Http, "127.0.0.1", 9, null, null);
        // With automatic reconnecting off, a reconnect seen by the error tests can only come from
        // the routing under test. The log is cleared next so that lines from connecting do not
        // enter the assertions.
        _rig.Network.Client!.Option.NeedAutoReconnect = false;
        _log.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    private string BodyFile(ushort id) => Path.Combine(PathConst.DestPath, "proto_" + id + ".data");

    [Fact]
    public void The_headers_are_read_when_the_client_is_set_and_only_an_http_transport_gets_them()
    {
        CredentialStore.Set("Game_Token", "tk");
        PlayerPrefsManager.SetString("hot_version", "2.0.1");

        TcpClientHelper.SetClient(_rig.Network.Client);
        // The token changes after SetClient, yet the headers must still hold "tk". This shows they
        // are a snapshot taken when the client is set, not a live view of the store.
        CredentialStore.Set("Game_Token", "later");

        var headers = TcpClientHelper.Headers!;
        Assert.Equal(["DeviceID", "Token", "OSType", "BuildVersion", "HotfixVersion"], headers.Keys);
        Assert.Equal([SystemManager.getDeviceCode(), "tk", "0", AppInfo.Version, "2.0.1"], headers.Values);

        var tcp = new NetClient();
        tcp.Connect(ConnectType.Tcp, "127.0.0.1", 9, new ClientOptionBuilder(ConnectType.Tcp).SetAutoReconnectParams(false, 0, false, 0).Build());
        // Swapping an HTTP client for a TCP one must also remove the headers left by the first, so
        // null is expected here rather than the old five entries.
        TcpClientHelper.SetClient(tcp);
        Assert.Null(TcpClientHelper.Headers);
        Assert.Same(tcp, TcpClientHelper.CurrentClient);
        tcp.DisConnect();
    }

    [Fact]
    public void The_state_is_the_connection_objects_own_and_id_0_is_never_sent()
    {
        // No client has been handed over yet, so the helper has to answer DISCONNECTED by itself
        // instead of failing.
        Assert.Equal(NetworkState.DISCONNECTED, TcpClientHelper.GetNetworkState());
        Assert.False(TcpClientHelper.Connected);
        TcpClientHelper.SendLuaProto(3001, "{}"); // no connection: logged, not thrown
        TcpClientHelper.SetClient(_rig.Network.Client);
        Assert.True(_rig.RunUntil(() => TcpClientHelper.Connected, 5));
        _log.Clear();

        TcpClientHelper.SendLuaProto(0, "{\"a\":1}");

        // The helper is connected at this point, but id 0 gives the same "not connected" error as
        // a missing connection. The next check proves that the send was never started.
        Assert.Equal(["not connected"], _log.LinesAt(LogLevel.Error));
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("send message", StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_body_loads_back_as_json_and_a_missing_or_bad_file_loads_as_empty_text()
    {
        TcpClientHelper.AddLuaProto(3001, Schema);
        Assert.Equal("", TcpClientHelper.LoadLuaProto(3001));
        Assert.Empty(_log.Lines);

        // The JSON names b before a, but the file follows the order of the schema, and loading
        // gives the members back in that order too.
        TcpClientHelper.SaveLuaProto(3001, """{"b":"xy","a":5}""");

        Assert.Equal(Wire.Body().I32(5).Str("xy").Bytes, File.ReadAllBytes(BodyFile(3001)));
        Assert.Equal("""{"a":5,"b":"xy"}""", TcpClientHelper.LoadLuaProto(3001));
        Assert.Contains("proto 3001 size 8", _log.Lines);

        // The length announces nine bytes of text and none follow, so decoding fails after a has
        // been read. The partial result must not reach the caller: the text is empty and one error
        // is logged.
        File.WriteAllBytes(BodyFile(3001), Wire.Body().I32(5).U16(9).Bytes); // the text runs past the end
        Assert.Equal("", TcpClientHelper.LoadLuaProto(3001));
        Assert.Single(_log.LinesAt(LogLevel.Error), l => l.StartsWith("load proto failed 3001\t", StringComparison.Ordinal));

        File.WriteAllBytes(BodyFile(3009), [1, 2]);
        Assert.Equal("", TcpClientHelper.LoadLuaProto(3009)); // no schema for the id
        // Without a schema, loading gives empty text but saving throws, since there is no layout
        // to write the body with.
        Assert.ThrowsAny<Exception>(() => TcpClientHelper.SaveLuaProto(3009, "{}"));

        TcpClientHelper.ClearLuaProto(3001);
        Assert.False(File.Exists(BodyFile(3001)));
        // The file is already gone, so this second call passes only if clearing a missing body
        // does not throw.
        TcpClientHelper.ClearLuaProto(3001);
    }

    // Codes 0 and 9 ask for a reconnect while not connected, else tell "OnCannotFailed"; code 8
    // "OnCannotReconnect"; the rest are only logged. Whatever is told is told in the next logic step.
    [Theory]
    [InlineData(SocketError.ConnectFailedError, LoginStateEnum.Connected, "OnCannotFailed")]
    [InlineData(SocketError.HandleResultError, LoginStateEnum.Logined, "OnCannotFailed")]
    [InlineData(SocketError.HandleResultError, LoginStateEnum.Diconnected, "OnCannotFailed")]
    [InlineData(SocketError.UnKnownError, LoginStateEnum.Inited, "OnCannotReconnect")]
    [InlineData(SocketError.ConnectFailedError, LoginStateEnum.NotConnect, null)]
    [InlineData(SocketError.HandleResultError, LoginStateEnum.NotConnect, null)]
    [InlineData(SocketError.CanNotReconnectError, LoginStateEnum.Connected, null)]
    [InlineData(SocketError.ReceiveDataError, LoginStateEnum.Logined, null)]
    [InlineData(SocketError.HeartBeatTimeOutError, LoginStateEnum.Logined, null)]
    public void An_error_is_logged_and_routed_to_the_scripts_by_its_code_one_logic_step_later(SocketError error, LoginStateEnum state, string? call)
    {
        PelmoraLoginManager.LoginState = state;

        _rig.Helper.OnSocketException(error, "what happened");

        Assert.Equal([error + "\twhat happened"], _log.LinesAt(LogLevel.Error));
        Assert.Empty(_rig.Calls);
        _rig.Steps(1);
        Assert.Equal(call is null ? [] : [call], _rig.Calls);
        // The pattern "is A or B" belongs together, so this reads as NotConnect and either of the
        // two codes. ConnectFailedError with NotConnect expects a reconnect and no script call;
        // with Connected it expects the call and no reconnect.
        var reconnectAsked = state == LoginStateEnum.NotConnect && error is SocketError.ConnectFailedError or SocketError.HandleResultError;
        Assert.Equal(reconnectAsked, _rig.Network.Client!.IsReconnecting);
    }

    [Fact]
    public void A_script_message_goes_to_DealTcpMessage_and_is_dropped_while_there_are_no_scripts()
    {
        var message = new RltLuaMessage { ID = 3002 };
        message.Data["a"] = 5;
        message.Data["b"] = "xy";

        _rig.Helper.OnReceiveLuaMessage(message);
        Assert.Equal(["DealTcpMessage 3002 {\"a\":5,\"b\":\"xy\"}"], _rig.Calls);

        // The Lua state is fetched before its manager is removed, because its disposal is checked
        // afterwards.
        var lua = _rig.Lua;
        _rig.Registry.RemoveManager<Pelmora.Game.LuaStateManager>();
        _rig.Host.RunFrames(1);
        _rig.Helper.OnReceiveLuaMessage(message);
        Assert.True(lua.IsDisposed);
        Assert.Contains("script message 3002 dropped: no script host", _log.LinesAt(LogLevel.Info));
        Assert.Empty(_log.LinesAt(LogLevel.Error));
        Assert.Empty(_log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void The_scripts_reach_the_handler_and_the_login_state_through_their_bindings()
    {
        TcpClientHelper.AddLuaProto(3001, Schema);
        // The id 70000 is above the 65535 limit of a message id, so the binding must raise a Lua
        // error. pcall turns it into false plus the error text, which come back as the last two
        // results. Enum values cross as Lua numbers and therefore arrive as doubles.
        var results = _rig.Lua.DoString("""
            TcpClientHelper.SaveLuaProto(3001, '{"a":7,"b":"q"}')
            PelmoraLoginManager.LoginState = LoginStateEnum.Inited
            local ok, err = pcall(TcpClientHelper.ClearLuaProto, 70000)
            return TcpClientHelper.LoadLuaProto(3001), TcpClientHelper.Connected,
              LoginStateEnum.ToInt(PelmoraLoginManager.LoginState),
              Tebrin.Networking.NetworkState.ToInt(TcpClientHelper.GetNetworkState()), ok, err
            """);

        Assert.Equal("""{"a":7,"b":"q"}""", results[0]);
        Assert.Equal(false, results[1]);
        Assert.Equal(3.0, results[2]);
        Assert.Equal(1.0, results[3]);
        Assert.Equal(false, results[4]);
        Assert.Contains("message id 0-65535", (string)results[5]!, StringComparison.Ordinal);
        Assert.Equal(LoginStateEnum.Inited, PelmoraLoginManager.LoginState);
    }
}
