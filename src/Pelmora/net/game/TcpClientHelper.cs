// The bridge between the network and the scripts. Its shared operations (bound for the scripts) register
// message schemas, send messages given as JSON text, keep single message bodies in files, tell the
// connection state and ask for a reconnect. An instance is the message handler of the game network
// manager: script messages go to "WebServerManager.DealTcpMessage", and connection errors to
// "WebServerManager.OnCannotFailed" or "WebServerManager.OnCannotReconnect".
//
// Contract (main thread):
// - SetClient makes a connection object current and gives its HTTP transport the request headers
//   "DeviceID", "Token", "OSType", "BuildVersion", "HotfixVersion", in that order, read at that moment; a
//   successful login puts the new credential into "Token" (RefreshToken). Other transports get no headers.
// - A body file holds one message body in wire encoding, without frame, at the persistent data root
//   under the name "proto_{id}.data". Loading decodes it with the id's schema, bounded by the file's
//   length: a file that does not hold its fields is an error (logged), never garbage.
// - Errors: every one is logged as its code's name, a tab and the text. ConnectFailedError and
//   HandleResultError queue action A, UnKnownError action B, both to run in the next logic step: while
//   the login state is NotConnect the reconnect is asked for and no script is told; otherwise the scripts
//   hear "WebServerManager.OnCannotFailed" (A) or "WebServerManager.OnCannotReconnect" (B). Other codes
//   are logged only (the connection object has made its own reconnect decision).
// - Script calls go through the script host registered at the time of the call; without one nothing is
//   called (a message that arrives while a soft restart has no scripts is dropped).
using System.Globalization;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Game.Common;
using Tebrin.Networking;
using Tebrin.Resources;

public class TcpClientHelper : IClientEventHandler
{
    /// <summary>The name of the body file of a message id.</summary>
    public const string BodyFileName = "proto_{0}.data";

    private static readonly Action CannotFailedAction = () => TellScripts("WebServerManager.OnCannotFailed");
    private static readonly Action CannotReconnectAction = () => TellScripts("WebServerManager.OnCannotReconnect");

    private static NetClient? _curClient;
    private static OrderedDictionary<string, string>? _headers;

    /// <summary>Whether the current connection object is CONNECTED.</summary>
    public static bool Connected => GetNetworkState() == NetworkState.CONNECTED;

    /// <summary>The current connection object, or none.</summary>
    internal static NetClient? CurrentClient => _curClient;

    /// <summary>The request headers of the current connection, or none.</summary>
    internal static IReadOnlyDictionary<string, string>? Headers => _headers;

    /// <summary>Makes <paramref name="client"/> current and sets the request headers on its HTTP transport.</summary>
    public static void SetClient(NetClient? client)
    {
        _curClient = client;
        _headers = null;
        if (client?.Client is not Tebrin.Networking.Http.HttpClient http) return;
        var headers = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["DeviceID"] = SystemManager.getDeviceCode(),
            ["Token"] = SystemManager.getGameToken(),
            ["OSType"] = SystemManager.getPlatform().ToString(CultureInfo.InvariantCulture),
            ["BuildVersion"] = SystemManager.getApplicationVesion(),
            ["HotfixVersion"] = SystemManager.getVersionCode(),
        };
        _headers = headers;
        http.SetHeaders(headers);
    }

    /// <summary>Puts the stored login credential into the "Token" header of the current connection's later
    /// requests (after a successful login).</summary>
    internal static void RefreshToken()
    {
        if (_headers is { } headers) headers["Token"] = SystemManager.getGameToken();
    }

    /// <summary>The current connection object's own state; DISCONNECTED without one.</summary>
    public static NetworkState GetNetworkState() => _curClient?.NetworkState ?? NetworkState.DISCONNECTED;

    /// <summary>Sends the script message <paramref name="ID"/> with <paramref name="Data"/> (a JSON object's
    /// text) through the current connection object. Id 0 sends nothing.</summary>
    public static void SendLuaProto(ushort ID, string? Data)
    {
        if (ID == 0)
        {
            Log.Error("not connected");
            return;
        }
        try
        {
            var client = _curClient ?? throw new InvalidOperationException("there is no connection to send message " + ID.ToString(CultureInfo.InvariantCulture) + " through");
            client.SendMessage(new ReqLuaMessage { ID = ID, Data = Data ?? "" });
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>Registers the script schema <paramref name="json"/> for <paramref name="id"/>, without compression.</summary>
    public static void AddLuaProto(ushort id, string json) => ProtocolFactory.Instance.AddLuaProto(id, json, false);

    /// <summary>Asks the game network manager's connection object to reconnect, counting from zero (with the
    /// game's options, which switch automatic reconnect off, that is all it does).</summary>
    public static void ReConnectServer() =>
        (GameManager.HasInstance ? GameManager.Instance.GetManager<GameClientManager>() : null)?.Client?.TryReconnect(true);

    /// <summary>The scripts have finished their initialisation after the login.</summary>
    public static void OnInited() => PelmoraLoginManager.LoginState = LoginStateEnum.Inited;

    /// <summary>Encodes <paramref name="Data"/> with the schema of <paramref name="ID"/> and writes it as the
    /// id's body file. An id without a schema, or data the schema cannot encode, throws.</summary>
    public static void SaveLuaProto(ushort ID, string? Data)
    {
        var bytes = ProtocolFactory.Instance.GetLuaProtocolBytes(new ReqLuaMessage { ID = ID, Data = Data ?? "" });
        try
        {
            AtomicFile.WriteAllBytes(BodyPath(ID), bytes);
        }
        catch (Exception e)
        {
            Log.Error("save proto failed" + ID.ToString(CultureInfo.InvariantCulture) + "\t" + e.Message);
        }
    }

    /// <summary>The JSON text of the message kept in the id's body file; empty text without a file or when it
    /// cannot be read or decoded.</summary>
    public static string LoadLuaProto(ushort ID)
    {
        var path = BodyPath(ID);
        if (!File.Exists(path)) return "";
        var id = ID.ToString(CultureInfo.InvariantCulture);
        try
        {
            var bytes = File.ReadAllBytes(path);
            Log.Info("proto " + id + " size " + bytes.Length.ToString(CultureInfo.InvariantCulture));
            if (!ProtocolFactory.Instance.CheckIsLuaProto(ID)) throw new InvalidOperationException("proto " + id + " has no script schema");
            var buffer = Tebrin.Core.Tools.ByteBuffer.Wrap(bytes);
            if (ProtocolFactory.Instance.CreateProto(ID, buffer, bytes.Length) is not RltLuaMessage message)
                throw new InvalidDataException("proto " + id + " did not decode to a script message");
            return message.Data.ToJsonString();
        }
        catch (Exception e)
        {
            Log.Error("load proto failed " + id + "\t" + e.Message + "\n" + e.StackTrace);
            return "";
        }
    }

    /// <summary>Deletes the id's body file, if there is one.</summary>
    public static void ClearLuaProto(ushort ID)
    {
        var path = BodyPath(ID);
        if (File.Exists(path)) File.Delete(path);
    }

    public void OnReceiveMessage(IRltProto proto) => Log.Info("TcpClientHelper OnReceiveMessage " + proto.ID.ToString(CultureInfo.InvariantCulture));

    /// <summary>A script message to "WebServerManager.DealTcpMessage"; dropped with an info line while no script
    /// host runs (a soft restart: the scripts that asked are gone, the next ones did not).</summary>
    public void OnReceiveLuaMessage(RltLuaMessage proto)
    {
        if (!GameScripts.HasHost)
        {
            GameScripts.Dropped("script message " + proto.ID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        GameScripts.Call("WebServerManager.DealTcpMessage", (int)proto.ID, proto.Data.ToJsonString());
    }

    public void OnSocketException(SocketError error, string message)
    {
        Log.Error(error + "\t" + message);
        var action = error switch
        {
            SocketError.ConnectFailedError or SocketError.HandleResultError => CannotFailedAction,
            SocketError.UnKnownError => CannotReconnectAction,
            _ => null,
        };
        if (action is not null) GameManager.Instance.DoActionInMainThread(action, 0);
    }

    public void OnConnectResult(bool success) => Log.Info("OnConnectResult " + (success ? "True" : "False"));

    /// <summary>Forgets the current connection object (the process-wide reset).</summary>
    internal static void ResetStatics()
    {
        _curClient = null;
        _headers = null;
    }

    private static string BodyPath(ushort id) =>
        PathConst.DestPath + string.Format(CultureInfo.InvariantCulture, BodyFileName, id);

    private static void TellScripts(string path)
    {
        if (PelmoraLoginManager.LoginState == LoginStateEnum.NotConnect)
        {
            ReConnectServer();
            return;
        }
        GameScripts.Call(path);
    }
}
