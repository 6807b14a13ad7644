/*
 * Checks how GameClientManager connects and hands received messages on. Most tests connect over
 * HTTP to a local port, pass messages straight to OnReceiveMessage and read the order of the steps
 * from the captured log, because handlers, callbacks and a message's own Deal all write there.
 * Others replace a live connection, remove the manager, or script the web reply of the country
 * lookup. OnlineRig supplies the manager and drives its frames.
 */
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Platform.Web;
using Tebrin.Core.Tools;
using Tebrin.Game;
using Tebrin.Game.Common;
using Tebrin.Game.Multiplayer.Proto;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.game;

public sealed class GameClientManagerTests : IDisposable
{
    private readonly OnlineRig _rig = new();
    /// <summary>
    /// Created after the rig and disposed before it, so the capture covers the test itself and not
    /// the rig's set-up and teardown.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    private GameClientManager Network => _rig.Network;

    /// <summary>A handler at every step of the dispatch, each writing a log line, so the order shows among
    /// the lines of the messages' own Deal.</summary>
    private sealed class Steps : ILoginHandler, IClientEventHandler
    {
        public IClient? Client { get; set; }

        public void OnLogined(RltLogin rltLogin) => Log.Info("login handler " + rltLogin.UserId);

        public void OnReceiveMessage(IRltProto proto) => Log.Info("message handler " + proto.ID);

        public void OnReceiveLuaMessage(RltLuaMessage proto) => Log.Info("script handler " + proto.ID);

        public void OnSocketException(SocketError error, string message) => Log.Info("error " + error);

        public void OnConnectResult(bool success) => Log.Info("connect result " + success);
    }

    /// <summary>
    /// One Steps object fills both roles. Connect gives it the client and the login results, while
    /// MessageHandler has to be set separately for the general messages.
    /// </summary>
    private Steps ConnectWithSteps()
    {
        var steps = new Steps();
        Network.Connect(ConnectType.Http, "127.0.0.1", 9, null, steps);
        Network.MessageHandler = steps;
        return steps;
    }

    /// <summary>
    /// Keeps the lines in log order and drops those with other prefixes, so comparing the result
    /// with an array checks the sequence and the number of steps.
    /// </summary>
    private string[] Lines(params string[] prefixes) =>
        _log.Lines.Where(l => prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToArray();

    [Fact]
    public void A_login_result_reaches_the_login_handler_then_its_Deal_then_the_callback_then_the_message_handler()
    {
        ConnectWithSteps();
        Network.SetRltProtoEvent(1002, p => Log.Info("callback " + p.ID));

        Network.OnReceiveMessage(new RltLogin { ID = 1002, ResCode = 1, UserId = 42, Token = "secret", Binder = LoginType.Guest });

        // The second line is written by the message's Deal. It shows the result code, user and
        // binder but leaves out the token, which the next assertion checks over the whole log.
        Assert.Equal(["login handler 42", "rlt Res:1 UserId:42 Binder:1 ServerTime:0 DeviceCode:", "callback 1002", "message handler 1002"],
            Lines("login handler", "rlt Res:", "callback", "message handler"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each message has a different id, and some have a step of their own: the server list is kept
    /// and the heartbeat sets the clock. The others show that nothing stops a message before its
    /// callback.
    /// </summary>
    public static TheoryData<IRltProto> OtherMessages => new()
    {
        new RltServerList { ID = 1007 },
        new DefaultRltHeartBeat { ID = 1010, Time = 123456 },
        new Match { ID = 4002 },
        new CancelMatch { ID = 4004 },
        new MatchInfo { ID = 4006 },
        new RltDiscountReason { ID = 1004 },
    };

    public sealed class Match : RltMatch;

    public sealed class CancelMatch : RltCancelMatch;

    public sealed class MatchInfo : RltMatchInfo;

    // Without a matcher (nothing sets one) the match ids still reach the callback and the handler.
    [Theory]
    [MemberData(nameof(OtherMessages))]
    public void Every_message_goes_on_to_its_callback_and_the_message_handler_after_its_by_id_step(IRltProto message)
    {
        ConnectWithSteps();
        Network.SetRltProtoEvent(message.ID, p => Log.Info("callback " + p.ID));

        Network.OnReceiveMessage(message);

        Assert.Equal(["callback " + message.ID, "message handler " + message.ID], Lines("callback", "message handler"));
        if (message is RltServerList list) Assert.Same(list, Network.ServerList);
        // Only the heartbeat moves the clock: its Time of 123456 becomes ServerTime, and
        // ServerStartLocalTime rises above 0. After any other message here both are still 0.
        Assert.Equal(message is DefaultRltHeartBeat ? 123456 : 0, Network.ServerTime);
        Assert.Equal(message is DefaultRltHeartBeat, Network.ServerStartLocalTime > 0);
    }

    [Fact]
    public void A_second_callback_for_an_id_replaces_the_first_and_script_messages_go_straight_to_the_handler()
    {
        ConnectWithSteps();
        // One callback is held for each id, so registering again for 1016 drops the first one
        // without calling it.
        Network.SetRltProtoEvent(1016, _ => Log.Info("callback first"));
        Network.SetRltProtoEvent(1016, _ => Log.Info("callback second"));

        Network.OnReceiveMessage(new RltConfig { ID = 1016 });
        Network.OnReceiveLuaMessage(new RltLuaMessage { ID = 3002 });

        Assert.Equal(["callback second", "message handler 1016", "script handler 3002"], Lines("callback", "message handler", "script handler"));
    }

    [Fact]
    public void Connect_uses_the_games_options_and_a_second_connect_destroys_the_first_so_nothing_of_it_arrives()
    {
        var steps = ConnectWithSteps();
        var first = Network.Client!;
        var option = first.Option;
        // The heartbeat ids 1009 and 1010 are set although NeedHeartBeat is false.
        Assert.Equal((10, true, 3, false, false, (ushort)1009, (ushort)1010),
            (option.TimeOut, option.NeedAutoReconnect, option.MaxReconnectCount, option.NeedAutoReconnectTimeOut, option.NeedHeartBeat, option.ReqHeartBeatID, option.RltHeartBeatID));
        Assert.Same(first, steps.Client);
        Assert.Same(Network, first.MessageHandler);
        Assert.True(ProtocolFactory.Instance.IsCompressionProto(1016));
        // Connect must also have registered the routes for the login request 1001, its result 1002
        // and the server list 1007.
        Assert.True(ProtocolFactory.Instance.TryGetRoute(1001, out _) && ProtocolFactory.Instance.TryGetRoute(1002, out _) && ProtocolFactory.Instance.TryGetRoute(1007, out _));
        var results = new List<(bool, bool)>();

        Network.Connect(ConnectType.Http, "127.0.0.1", 10, (ok, again) => results.Add((ok, again)), steps);
        // Called after the second Connect on purpose: the result is not delivered at once but
        // waits for a frame, and by then its owner is gone. Delivered, it would add a second
        // "connect result" line.
        first.OnConnectResult(true); // queued for the destroyed object: dropped
        Assert.True(_rig.RunUntil(() => results.Count == 1));
        // The extra frames give a late result of the first connection time to turn up before the
        // counts are checked.
        _rig.Host.RunFrames(5);

        Assert.NotSame(first, Network.Client);
        Assert.True(first.IsDestroyed);
        Assert.Null(first.MessageHandler);
        Assert.Same(Network.Client, steps.Client);
        Assert.Equal([(true, false)], results);
        Assert.Equal(["connect result True"], Lines("connect result"));
    }

    // The geo reply's country code is kept (the store not saved); the log shows the code and nothing else
    // of the reply, which names the player's address and whereabouts.
    [Theory]
    [InlineData("""{"countryCode":"de","query":"198.51.100.7","city":"Aachen"}""", 200, "de", "get geo{\"countryCode\":\"de\"}")]
    [InlineData("""{"countryCode":"","query":"198.51.100.7"}""", 200, "fr", "get geo{\"countryCode\":\"\"}")]
    [InlineData("""{"status":"fail","query":"198.51.100.7"}""", 200, "fr", "get geo{}")]
    [InlineData("not json 198.51.100.7", 200, "fr", "RequestCountryCode ")]
    [InlineData("""{"countryCode":"de"}""", 500, "fr", "HTTP/1.1 500")]
    public void The_country_code_lookup_keeps_a_non_empty_code_and_logs_only_the_code(string reply, int status, string stored, string line)
    {
        var web = new ScriptedWebTransport().Answer("https://geo.test/json", reply, status);
        WebRequest.Transport = web;
        // A code is stored beforehand so that a rejected reply can be told from one never handled:
        // "fr" must survive an empty code, a missing code, text that is not JSON, and status 500
        // even though that body says "de".
        PlayerPrefsManager.SetString("Country_Code", "fr");
        // Has to be set before Connect, since connecting is what starts the lookup.
        Network.GeoIpUrl = "https://geo.test/json";

        Network.Connect(ConnectType.Http, "127.0.0.1", 9, null, null);
        // The lookup finishes some frames later, so the test waits for its log line; on a timeout
        // the whole log becomes the failure text.
        Assert.True(_rig.RunUntil(() => _log.Lines.Any(l => l.StartsWith(line, StringComparison.Ordinal) || l.Contains(line, StringComparison.Ordinal)), 5),
            string.Join("\n", _log.Lines));

        Assert.Single(web.Requests);
        Assert.Equal(stored, PlayerPrefsManager.GetString("Country_Code", ""));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("198.51.100.7", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_manager_disconnects_and_forgets_the_connection()
    {
        Network.Connect(ConnectType.Http, "127.0.0.1", 9, null, null);
        // Held in a local because the manager's own reference is null after the removal.
        var client = Network.Client!;
        _rig.Registry.RemoveManager<GameClientManager>();
        Assert.Null(Network.Client);
        Assert.True(client.IsDestroyed);
    }
}
