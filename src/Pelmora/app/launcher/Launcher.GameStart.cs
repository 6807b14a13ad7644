// The game start and the connection to the game server.
//
// StartGame runs its steps in this order (Trace names in brackets): "start game0"; both start-up panels
// destroyed ["destroy panels"]; the SDK object activated ["sdk object"]; the stored user id handed to the
// analytics ["user id"; without the analytics object a warning and the start goes on]; the launcher stops
// pumping the uploader ["logger released"]; "start game1"; the element and prop tables ["tables"]; the
// game network manager with a new scripts' message handler ["add GameClientManager"]; the uploader once
// more, only the registry's warning ["add BigQueryLoggerManager"]; the script host, which boots the
// scripts ["add LuaStateManager"]; the login manager ["add LoginManager"]; purchases ["purchases"]; the
// social network ["social network"]; the input manager on the logic looper ["add InputManager"]; the
// state machines on it ["state machines"]; ConnectServer; the script beat from now on ["init finish"];
// local notifications ["notifications"].
//
// ConnectServer(address, port): the developers' server choice is closed ["close server choice", the
// ServerConnecting event], the messages registered ["protos"], the login state back to NotConnect, the
// connect ["connect <scheme> <address>:<port>"], heartbeat and reconnect switched off right after it
// ["connect options off"]. Once connected the scripts' handler gets the connection, the page jump
// "ConnectServer" is written and the login goes out.
using System.Globalization;
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.FBSdk;
using Tebrin.Game.Common;
using Tebrin.Logger;
using Tebrin.Networking;
using Tebrin.SDK;

namespace Pelmora.Game;

public partial class Launcher
{
    /// <summary>Raised by every connect before anything else: the developers' server choice, when a
    /// developer build shows it, closes itself here.</summary>
    public event Action? ServerConnecting;

    /// <summary>The managers, tables and scripts of the running game, in their fixed order.</summary>
    private void StartGame()
    {
        Log.Info("start game0");
        Trace?.Invoke("destroy panels");
        UIATTGuidePanel.DestroyUI();
        UIHotfixPanel.DestroyUI();
        if (sdkObj is not null)
        {
            Trace?.Invoke("sdk object");
            sdkObj.SetActive(true);
        }
        if (EventSDK.Instance is { } analytics)
        {
            Trace?.Invoke("user id");
            analytics.SetUserID(Preferences.GetString("User_ID", ""));
        }
        else
        {
            Log.Warning("the analytics SDK object is missing: the stored user id is not handed to it");
        }
        Trace?.Invoke("logger released");
        bqManager = null; // the registry's logic step keeps updating the uploader
        Log.Info("start game1");
        Trace?.Invoke("tables");
        RequireRows(CsvLoader<int>.Import<CsvElement>(null, true), nameof(CsvElement));
        RequireRows(CsvLoader<int>.Import<CsvProp>(null, true), nameof(CsvProp));
        var registry = GameManager.Instance;
        Trace?.Invoke("add GameClientManager");
        registry.AddManager<GameClientManager>().MessageHandler = new TcpClientHelper();
        Trace?.Invoke("add BigQueryLoggerManager");
        registry.AddManager<BigQueryLoggerManager>(); // registered since the first frame: only the registry's warning
        try
        {
            Trace?.Invoke("add LuaStateManager");
            registry.AddManager<LuaStateManager>();
        }
        catch (Exception e)
        {
            // The script host logged the script error with its traceback and registered nothing: no game
            // start on a half-booted script state; the panel says so.
            Log.Error("start game failed: " + e.Message);
            UIHotfixPanel.Show().ShowTitle("Error");
            return;
        }
        Trace?.Invoke("add LoginManager");
        registry.AddManager<LoginManager>();
        Trace?.Invoke("purchases");
        PurchaseManager.Init();
        Trace?.Invoke("social network");
        FacebookManager.Init<FacebookCallBackListener>(false);
        var looper = GameLogicLooper.Instance ?? throw new InvalidOperationException("the logic looper is missing");
        Trace?.Invoke("add InputManager");
        registry.AddManager<InputManager>().SetLooper(looper);
        Trace?.Invoke("state machines");
        Fsm.GameLogicLooper = looper;
        ConnectServer();
        Trace?.Invoke("init finish");
        _initFinish = true;
        Trace?.Invoke("notifications");
        NotificationManager.Init();
    }

    /// <summary>Connects to the production game server of the packaged config ("ServerConfig"). Without a
    /// usable one (logged) the game plays on offline.</summary>
    public void ConnectServer()
    {
        var settings = LaunchSettings.Load();
        if (GameServerSetting.Read(settings.ServerConfig) is { } server) ConnectServer(server.Address, server.Port, settings);
    }

    /// <summary>Connects to <paramref name="address"/>:<paramref name="port"/> over the configured scheme: the
    /// server choice closed, the messages registered, the login state back to NotConnect, the game network
    /// manager's new connection with heartbeat and automatic reconnect off; once it is open the scripts get
    /// it and the login goes out.</summary>
    public void ConnectServer(string address, int port) => ConnectServer(address, port, LaunchSettings.Load());

    private void ConnectServer(string address, int port, LaunchSettings settings)
    {
        Trace?.Invoke("close server choice");
        ServerConnecting?.Invoke();
        if (GameServerSetting.ReadScheme(settings.ServerConfig) is { } scheme) Connect(scheme, address, port, settings.GeoIpUrl, OnJump, Trace);
    }

    /// <summary>The connection steps of the game start: the messages registered (AddProtos), the login state
    /// back to NotConnect, the game network manager's new connection with heartbeat and automatic reconnect
    /// switched off right after the connect call; once it is open the scripts' handler gets it (the request
    /// headers), the state becomes Connected, the page jump "ConnectServer" is written (through
    /// <paramref name="onJump"/>) and the login goes out. A failed connect does nothing more here.</summary>
    internal static void Connect(ConnectType scheme, string address, int port, string? geoIpUrl, Action<string, string, string>? onJump,
        Action<string>? trace = null)
    {
        trace?.Invoke("protos");
        AddProtos();
        var registry = GameManager.Instance;
        var network = registry.GetManager<GameClientManager>();
        if (network is null)
        {
            Log.Error("connect: the game network manager is not registered");
            return;
        }
        network.GeoIpUrl = geoIpUrl;
        PelmoraLoginManager.LoginState = LoginStateEnum.NotConnect;
        trace?.Invoke("connect " + scheme + " " + address + ":" + port.ToString(CultureInfo.InvariantCulture));
        network.Connect(scheme, address, port, (connected, _) =>
        {
            if (!connected) return;
            TcpClientHelper.SetClient(network.Client);
            PelmoraLoginManager.LoginState = LoginStateEnum.Connected;
            onJump?.Invoke("ConnectServer", "login", "");
            PelmoraLoginManager.Login();
        }, registry.GetManager<LoginManager>());
        var option = network.Client!.Option;
        option.NeedHeartBeat = false;
        option.NeedAutoReconnect = false;
        option.NeedAutoReconnectTimeOut = false;
        trace?.Invoke("connect options off");
    }

    /// <summary>The system's own messages of the game, then the scripts' ("ServerProtoHelper.AddAllProtos").</summary>
    private static void AddProtos()
    {
        AddClassProtos(ProtocolFactory.Instance);
        GameScripts.Call("ServerProtoHelper.AddAllProtos");
    }

    /// <summary>The messages of the start-up's own classes (the scripts add theirs after them).</summary>
    internal static void AddClassProtos(ProtocolFactory registry)
    {
        registry.AddProto<ReqSetPlayerProperty>(ProtoIDConstExternal.ReqSetPlayerProperty, true, false);
        registry.AddProto<ReqBindFacebook>(ProtoIDConstExternal.ReqBindFacebook, true, false);
        registry.AddProto<RltBindFacebook>(ProtoIDConstExternal.RltBindFacebook, true, false);
        registry.AddProto<RltDiscountReason>(ProtoIDConstExternal.RltDiscountReason, true, false);
    }

    /// <summary>The game cannot do without the element and prop tables: one that is missing or has no rows
    /// is an error (the levels then refuse to start, see Game.StartGame).</summary>
    private static void RequireRows<T>(Dictionary<int, T>? table, string name)
    {
        if (table is null || table.Count == 0) Log.Error("the table " + name + " is missing or has no rows");
    }
}
