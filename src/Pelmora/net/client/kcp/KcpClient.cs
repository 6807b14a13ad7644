// The KCP transport: a stream of frames over one KCP conversation at a time, on the platform's KCP layer.
// Each connect makes a new layer endpoint (a UDP socket connected to the server, the layer's loop and
// receive threads); this transport is the handler of its session.
//
// Contract:
// - Connect runs on a pool task. The layer's settings come from the option record (Settings: TimeOut
//   seconds are the idle time-out; HeartBeatInterval, in ms, the update interval). The host is a
//   literal address exactly when IPAddress.TryParse accepts the trimmed text; any other host is resolved
//   with the system resolver, and its first address of any family is taken. Then a socket connected to the
//   address, a session, and window asks until the server answers.
// - KCP has no handshake: the transport is CONNECTED when the first segment of the conversation comes back
//   from the server. The connect phase fails when a step before throws (resolving, a bad option or port,
//   the socket), when the socket reports an error (a refused port), or when nothing comes back within
//   TimeOut seconds. Such a failure is reported once, as ConnectFailedError, and Connect yields false: the
//   connection object's reconnect decision runs once, from that result.
// - After connect, each received message is appended to the receive buffer and decoded on the layer's
//   thread; the messages reach the main thread through the network queue. A receiving or decoding failure
//   is reported as ReceiveDataError and closes the connection (the stream can no longer be framed). The
//   conversation ending for any other reason than a close of this side (a socket error, such as the
//   server's port closing; nothing heard for TimeOut seconds; a segment never acknowledged) is reported as
//   DisConnectedError. The state is DISCONNECTED before the handler hears of a failure.
// - DisConnect sets the state DISCONNECTED and forgets the connection at once; the connection then closes
//   once everything sent is acknowledged, or after TimeOut seconds, whichever comes first, and its socket
//   and threads are released. A close of this side reports nothing, also during the connect phase, whose
//   Connect then yields false. A new Connect closes the earlier connection the same way.
// - Sends come from the caller's (main) thread and check no state: the frame is queued on the open
//   session, cut into several KCP messages when it is longer than one message can be (the server reads a
//   stream of frames, as the client does). An encoding error is reported as WriteChannelError and concerns
//   that message only. Without a session the message is dropped.
// - Reports of an earlier connection are ignored: only the current one changes the state or reports.
using System.Globalization;
using System.Net;
using Platform.Net;
using Platform.Net.Kcp;

namespace Tebrin.Networking.Kcp;

public class KcpClient : ClientBase, IKcpSessionHandler
{
    private const string NoAddressText = "Unable to retrieve address from specified host name.";

    private readonly Lock _gate = new();
    private readonly string _ip;
    private readonly int _port;
    private volatile KcpSession? _ukcp;
    private KcpEndpoint? _kcpClient;
    private TaskCompletionSource<bool>? _opening;
    private ByteBuffer _byteBuffer;
    private int _bufferLen;
    private Task _lastClose = Task.CompletedTask;

    public KcpClient(string address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        _bufferLen = 65536;
        NetworkState = NetworkState.DISCONNECTED;
        NetworkUpdate.Instance?.Init();
        _ip = address;
        _port = port;
        _byteBuffer = new ByteBuffer(_bufferLen);
        Option = new ClientOption();
    }

    /// <summary>Opens the socket toward the server (a connected UDP socket); tests wrap it.</summary>
    internal Func<IPEndPoint, IDatagramSocket> OpenSocket { get; set; } = UdpDatagramSocket.Connect;

    /// <summary>The system resolver; tests replace it.</summary>
    internal Func<string, IPAddress[]> Resolve { get; set; } = Dns.GetHostAddresses;

    /// <summary>The close of the last connection closed on purpose: completes once its socket is released.</summary>
    internal Task LastClose
    {
        get { lock (_gate) return _lastClose; }
    }

    /// <summary>The open session, if any.</summary>
    internal KcpSession? Session => _ukcp;

    public override ClientOption Option
    {
        get => base.Option;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.BufferSize < 16)
                throw new ArgumentOutOfRangeException(nameof(value), value.BufferSize, "the buffer size must be at least 16 bytes");
            base.Option = value;
            lock (_gate)
            {
                if (value.BufferSize != _bufferLen)
                {
                    _bufferLen = value.BufferSize;
                    _byteBuffer = new ByteBuffer(_bufferLen);
                }
                _byteBuffer.MaxInflatedLength = value.MaxInflatedLength;
            }
        }
    }

    /// <summary>Whether <paramref name="host"/> is written as an address rather than a name to resolve.</summary>
    internal static bool IsLiteralAddress(string host, out IPAddress address) => IPAddress.TryParse(host.Trim(), out address!);

    /// <summary>The layer's settings from the option record.</summary>
    private static KcpSettings Settings(ClientOption option) => new()
    {
        NoDelay = option.Nodelay,
        IntervalMs = option.HeartBeatInterval,
        FastResend = option.Resend,
        NoCongestionWindow = option.Nc,
        SendWindow = option.Sndwnd,
        ReceiveWindow = option.Rcvwnd,
        Mtu = option.Mtu,
        Crc32Check = option.Crc32Check,
        AckNoDelay = option.AckNoDelay,
        Conversation = unchecked((uint)option.Conv),
        MinRtoMs = option.MinRto,
        IdleTimeoutMs = option.TimeOut * 1000L,
    };

    public override Task<bool> Connect()
    {
        if (ClientEventHandler is null)
        {
            HandleConnectFailed("CheckClientEventHandler Error");
            return Task.FromResult(false);
        }
        // The earlier connection is over, whatever this attempt finds.
        ReleaseCurrent(NetworkState.CONNECTING);
        try
        {
            return Task.Run(ConnectTask);
        }
        catch (Exception e)
        {
            HandleConnectFailed(e.Message);
            return Task.FromResult(false);
        }
    }

    public override void DisConnect() => ReleaseCurrent(NetworkState.DISCONNECTED);

    // Sets the state and forgets the current connection, which closes in the background: after a drain
    // bounded by TimeOut when it was open, at once when it was still connecting (that attempt yields false).
    private void ReleaseCurrent(NetworkState state)
    {
        KcpSession? session;
        KcpEndpoint? endpoint;
        TaskCompletionSource<bool>? opening;
        lock (_gate)
        {
            NetworkState = state;
            session = _ukcp;
            endpoint = _kcpClient;
            opening = _opening;
            _ukcp = null;
            _kcpClient = null;
            _opening = null;
            if (endpoint is null) return;
            // Nothing was sent during the connect phase: nothing to wait for.
            _lastClose = Close(session, endpoint, opening is null ? DrainMs(Option) : 0);
        }
        opening?.TrySetResult(false);
    }

    public override void SendMessage(IReqProto message)
    {
        var session = _ukcp;
        if (session is null) return;
        byte[]? frame;
        try
        {
            frame = Channel.ClientToServer(message);
        }
        catch (Exception e)
        {
            Report(SocketError.WriteChannelError, e.Message + "\n" + e.StackTrace + ",proto:" + (message?.ID ?? 0).ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (frame is null) return;
        var most = session.MaxMessageSize;
        for (var at = 0; at < frame.Length; at += most)
            if (!session.Send(frame.AsSpan(at, Math.Min(most, frame.Length - at)))) return;
    }

    void IKcpSessionHandler.OnPeerHeard(KcpSession session) => OnConnected(session);

    void IKcpSessionHandler.OnMessage(KcpSession session, ReadOnlySpan<byte> message) => HandleReceive(message, session);

    void IKcpSessionHandler.OnSessionClosed(KcpSession session, KcpCloseReason reason, Exception? error)
    {
        TaskCompletionSource<bool>? opening;
        KcpEndpoint? endpoint;
        lock (_gate)
        {
            // A connection closed on purpose, or an earlier one.
            if (!ReferenceEquals(session, _ukcp)) return;
            opening = _opening;
            endpoint = _kcpClient;
            _ukcp = null;
            _kcpClient = null;
            _opening = null;
            NetworkState = NetworkState.DISCONNECTED;
        }
        if (endpoint is not null) Release(endpoint);
        var text = Describe(reason, error);
        if (opening is not null)
        {
            // The connect phase: one report, then the attempt's result.
            Report(SocketError.ConnectFailedError, text);
            opening.TrySetResult(false);
        }
        else if (reason != KcpCloseReason.Closed)
        {
            Report(SocketError.DisConnectedError, text);
        }
    }

    private static int DrainMs(ClientOption option) => (int)Math.Clamp(option.TimeOut * 1000L, 0, int.MaxValue);

    private static async Task Close(KcpSession? session, KcpEndpoint endpoint, int drainMs)
    {
        try
        {
            if (session is not null) await session.CloseAsync(drainMs).ConfigureAwait(false);
        }
        finally
        {
            // Off the layer's own thread, which the disposal waits for.
            await Task.Run(endpoint.Dispose).ConfigureAwait(false);
        }
    }

    private static void Release(KcpEndpoint endpoint) => _ = Task.Run(endpoint.Dispose);

    private Task<bool> ConnectTask()
    {
        try
        {
            return Open().Task;
        }
        catch (Exception) when (NetworkState != NetworkState.CONNECTING)
        {
            return Task.FromResult(false); // closed on purpose meanwhile
        }
        catch (Exception e)
        {
            HandleConnectFailed(e.Message);
            return Task.FromResult(false);
        }
    }

    // Makes the connection of this attempt; its outcome completes the returned source.
    private TaskCompletionSource<bool> Open()
    {
        var settings = Settings(Option);
        IPAddress address;
        if (!IsLiteralAddress(_ip, out address))
        {
            var found = Resolve(_ip);
            if (found.Length == 0)
            {
                HandleConnectFailed(NoAddressText);
                return FromResult(false);
            }
            address = found[0];
        }
        var remote = new IPEndPoint(address, _port);
        var socket = OpenSocket(remote);
        KcpEndpoint endpoint;
        try
        {
            endpoint = new KcpEndpoint(socket, settings, this, acceptsSessions: false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var opening = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            lock (_gate)
            {
                // Closed on purpose (or replaced) while resolving: this attempt is over.
                if (NetworkState != NetworkState.CONNECTING || _kcpClient is not null)
                {
                    Release(endpoint);
                    return FromResult(false);
                }
                var session = endpoint.Open(remote);
                _kcpClient = endpoint;
                _ukcp = session;
                _opening = opening;
                endpoint.Start();
                session.AskUntilHeard();
            }
        }
        catch
        {
            lock (_gate)
            {
                if (ReferenceEquals(_kcpClient, endpoint))
                {
                    _kcpClient = null;
                    _ukcp = null;
                    _opening = null;
                }
            }
            Release(endpoint);
            throw;
        }
        return opening;
    }

    // The server answered: the connection is open.
    private void OnConnected(KcpSession session)
    {
        TaskCompletionSource<bool>? opening;
        lock (_gate)
        {
            if (!ReferenceEquals(session, _ukcp) || _opening is null) return;
            opening = _opening;
            _opening = null;
            _byteBuffer.Clear();
            NetworkState = NetworkState.CONNECTED;
        }
        opening.TrySetResult(true);
    }

    // One KCP message of the open connection: more bytes of the stream of frames.
    private void HandleReceive(ReadOnlySpan<byte> bytes, KcpSession session)
    {
        Exception? failure = null;
        lock (_gate)
        {
            if (!ReferenceEquals(session, _ukcp) || _opening is not null) return;
            try
            {
                Channel.ServerToClient(_byteBuffer, bytes);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
        if (failure is null) return;
        lock (_gate)
        {
            if (!ReferenceEquals(session, _ukcp)) return;
            _lastClose = Close(session, _kcpClient!, 0);
            _ukcp = null;
            _kcpClient = null;
            NetworkState = NetworkState.DISCONNECTED;
        }
        Report(SocketError.ReceiveDataError, failure.Message + "\n" + failure.StackTrace);
    }

    private void HandleConnectFailed(string text)
    {
        NetworkState = NetworkState.DISCONNECTED;
        Report(SocketError.ConnectFailedError, text);
    }

    private string Describe(KcpCloseReason reason, Exception? error)
    {
        if (error is not null) return error.Message;
        var port = " ,port:" + _port.ToString(CultureInfo.InvariantCulture);
        return reason switch
        {
            KcpCloseReason.TimedOut => "Kcp connection timed out" + port,
            KcpCloseReason.DeadLink => "Kcp connection lost: a segment was never acknowledged" + port,
            KcpCloseReason.ProtocolError => "Kcp connection broken by the server" + port,
            _ => "Kcp connection closed" + port,
        };
    }

    private static TaskCompletionSource<bool> FromResult(bool result)
    {
        var source = new TaskCompletionSource<bool>();
        source.SetResult(result);
        return source;
    }
}
