// The game's owner of the connection: a manager of the registry and the message handler of the connection
// object. It registers the login messages, opens the connection with the game's options, dispatches every
// received message of a registered class, forwards script messages, errors and connect results to its own
// message handler (the script-facing TcpClientHelper) and looks up the device's country code on every
// connect.
//
// Contract:
// - Main thread only: the connection object delivers every event through the network queue, and the
//   country-code lookup runs as a frame task of the framework's coroutine host.
// - Dispatch of a received message, in this order: by id (1002 the login handler, 1007 the server list,
//   1010 the server time, 4002/4004/4006 the matcher), the message's own Deal, the callback registered for
//   its id, the message handler. A handler missing at a step skips only that step.
// - One connection object at a time: Connect detaches the previous one from this manager and destroys it
//   first, so nothing it still had queued reaches the game.
// - The lookup asks the geo-IP endpoint of GeoIpUrl (a deployment setting; none: no lookup) and stores a
//   non-empty "countryCode" of its JSON reply as the preference "Country_Code" (the store is not saved
//   here). Only the country code is logged, never the rest of the reply (it names the player's address
//   and whereabouts), not even inside the line of a reply that cannot be read.
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Diagnostics;
using Platform.Web;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Game.Multiplayer;
using Tebrin.Game.Multiplayer.Proto;
using Tebrin.Networking;

namespace Tebrin.Game.Common;

public class GameClientManager : IManager, IClientEventHandler
{
    /// <summary>Seconds a country-code lookup may take.</summary>
    public const int CountryCodeTimeOut = 10;

    private static readonly JsonSerializerOptions CountryReader = new() { IncludeFields = true };

    private readonly Dictionary<ushort, Action<IRltProto>> _protoCallBackDictionary = new(32);
    private long _serverTime;
    private long _serverStartLocalTime;

    /// <summary>The connection object of the last <see cref="Connect"/>, or none.</summary>
    public NetClient? Client { get; private set; }

    /// <summary>Receives login results (id 1002).</summary>
    public ILoginHandler? LoginHandler { get; private set; }

    /// <summary>Receives match messages; nothing sets it.</summary>
    public IMatcher? Matcher { get; }

    /// <summary>The next handler in line (the script-facing TcpClientHelper in the game).</summary>
    public IClientEventHandler? MessageHandler { get; set; }

    /// <summary>The caller's connect callback (connected, is-reconnect).</summary>
    public Action<bool, bool>? OnConnectedListener { get; private set; }

    /// <summary>The last server list received (id 1007).</summary>
    public RltServerList? ServerList { get; private set; }

    /// <summary>The geo-IP endpoint asked for the country code at every connect (the scheme is part of the
    /// setting); none: no lookup.</summary>
    public string? GeoIpUrl { get; set; }

    /// <summary>Makes the connection object of each connect (tests give their own clock or transports).</summary>
    internal Func<NetClient> MakeClient { get; set; } = static () => new NetClient();

    /// <summary>The Time of the last heartbeat reply (id 1010).</summary>
    internal long ServerTime => _serverTime;

    /// <summary>UTC clock ticks when that reply was handled.</summary>
    internal long ServerStartLocalTime => _serverStartLocalTime;

    public void Init() => AddProtos(ProtocolFactory.Instance);

    /// <summary>The login, config and server-list messages.</summary>
    internal static void AddProtos(ProtocolFactory registry)
    {
        registry.AddProto<ReqLogin>(1001, true, false);
        registry.AddProto<RltLogin>(1002, true, false);
        registry.AddProto<RltConfig>(1016, true, true);
        registry.AddProto<RltServerList>(1007, true, false);
    }

    public void Update(uint currentFrameCount)
    {
    }

    public void OnPause()
    {
    }

    public void OnResume()
    {
    }

    public void OnDestroy()
    {
        Release(Client);
        Client = null;
    }

    /// <summary>Opens a new connection of <paramref name="type"/> to <paramref name="ip"/>:<paramref name="port"/>
    /// with the game's options (reconnect by count up to 3 times, heartbeat ids 1009 and 1010, the rest the
    /// kind's defaults), after destroying the previous one; then starts the country-code lookup.</summary>
    public void Connect(ConnectType type, string ip, int port, Action<bool, bool>? callback, ILoginHandler? loginHandler)
    {
        Release(Client);
        var client = MakeClient();
        Client = client;
        var option = new ClientOptionBuilder(type)
            .SetAutoReconnectParams(true, 3, false, 0)
            .SetHeartBeatProtocols(1009, 1010)
            .Build();
        client.MessageHandler = this;
        LoginHandler = loginHandler;
        if (loginHandler is not null) loginHandler.Client = client;
        OnConnectedListener = callback;
        client.Connect(type, ip, port, option);
        RequestCountryCode();
    }

    /// <summary>Sets the callback of <paramref name="protoId"/>, replacing an earlier one.</summary>
    public void SetRltProtoEvent(ushort protoId, Action<IRltProto> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _protoCallBackDictionary[protoId] = callback;
    }

    public void OnReceiveServerGroup(RltServerList proto) => ServerList = proto;

    public void OnReceiveMessage(IRltProto proto)
    {
        ArgumentNullException.ThrowIfNull(proto);
        switch (proto.ID)
        {
            case 1002 when proto is RltLogin login:
                LoginHandler?.OnLogined(login);
                break;
            case 1007 when proto is RltServerList list:
                ServerList = list;
                break;
            case 1010 when proto is RltHeartBeat beat:
                _serverTime = beat.Time;
                _serverStartLocalTime = DateTime.UtcNow.Ticks;
                break;
            case 4002 when proto is RltMatch match:
                Matcher?.OnMatch(match);
                break;
            case 4004 when proto is RltCancelMatch cancel:
                Matcher?.OnMatchCancel(cancel);
                break;
            case 4006 when proto is RltMatchInfo info:
                Matcher?.OnMatchInfo(info);
                break;
        }
        proto.Deal();
        if (_protoCallBackDictionary.TryGetValue(proto.ID, out var callback)) callback(proto);
        MessageHandler?.OnReceiveMessage(proto);
    }

    public void OnReceiveLuaMessage(RltLuaMessage proto) => MessageHandler?.OnReceiveLuaMessage(proto);

    public void OnSocketException(SocketError error, string message) => MessageHandler?.OnSocketException(error, message);

    /// <summary>Forwards to the message handler, then tells the connect callback (the second argument is
    /// always false).</summary>
    public void OnConnectResult(bool success)
    {
        MessageHandler?.OnConnectResult(success);
        OnConnectedListener?.Invoke(success, false);
    }

    // The previous connection object hears nothing more from here on: its handler goes first, then it is
    // destroyed (a deliberate close reports nothing).
    private void Release(NetClient? client)
    {
        if (client is null) return;
        if (ReferenceEquals(client.MessageHandler, this)) client.MessageHandler = null;
        client.DisConnect();
    }

    private void RequestCountryCode()
    {
        var url = GeoIpUrl;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("RequestCountryCode: no geo-IP endpoint is configured");
            return;
        }
        CoroutineManager.Instance.StartCoroutine(LookUpCountryCode(url));
    }

    private static IEnumerator LookUpCountryCode(string url)
    {
        var request = WebRequest.Get(url);
        try
        {
            request.Timeout = CountryCodeTimeOut;
            yield return request.Send();
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Info(request.Error ?? "RequestCountryCode failed");
                yield break;
            }
            StoreCountryCode(request.Text ?? "");
        }
        finally
        {
            request.Dispose();
        }
    }

    private static void StoreCountryCode(string reply)
    {
        try
        {
            var data = JsonSerializer.Deserialize<CountryData>(reply, CountryReader);
            var code = data?.countryCode;
            var shown = new JsonObject();
            if (code is not null) shown["countryCode"] = code;
            Log.Info("get geo" + shown.ToJsonString());
            if (!string.IsNullOrEmpty(code)) PlayerPrefsManager.SetString("Country_Code", code);
        }
        catch (JsonException e)
        {
            // The reader's own message quotes the reply: say where it went wrong instead.
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"RequestCountryCode the reply is not a JSON object with a text \"countryCode\" (path {e.Path}, line {e.LineNumber}, byte {e.BytePositionInLine})"));
        }
    }

    /// <summary>The member of the geo-IP reply that the game keeps.</summary>
    public class CountryData
    {
        public string? countryCode;
    }
}
