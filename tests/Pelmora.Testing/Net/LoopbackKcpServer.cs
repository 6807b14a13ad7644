// A KCP server on the loopback address for tests of the KCP transport, built on the platform's KCP layer
// and speaking the stream of frames: each session's messages are bytes of one stream, read into frames with
// this folder's own reader. It opens a session for every client address whose first datagram carries its
// conversation id, can answer each frame (Respond), lets the test write any bytes as one KCP message or cut
// across several, turn deaf (it drops every datagram it receives, so it neither answers nor acknowledges),
// or stop (its socket closes, so that later datagrams to the port are refused). It knows nothing of the
// client's code.
//
// Contract: the layer runs on its own threads (sessions, answers, frame reading); Dispose stops it.
using System.Net;
using Platform.Net;
using Platform.Net.Kcp;

namespace Pelmora.Testing.Net;

public sealed class LoopbackKcpServer : IDisposable, IKcpSessionHandler
{
    private readonly KcpEndpoint _endpoint;
    private readonly DeafSocket _socket;
    private readonly List<KcpPeer> _peers = [];
    private readonly Dictionary<KcpSession, KcpPeer> _bySession = [];

    /// <param name="settings">The layer's settings (<see cref="Settings"/> when none).</param>
    /// <param name="wrap">Wraps the server's socket (a lossy link, for one).</param>
    /// <param name="port">The port on 127.0.0.1 (a free one when 0).</param>
    public LoopbackKcpServer(KcpSettings? settings = null, Func<IDatagramSocket, IDatagramSocket>? wrap = null, int port = 0)
    {
        var udp = UdpDatagramSocket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        _socket = new DeafSocket(wrap is null ? udp : wrap(udp));
        _endpoint = new KcpEndpoint(_socket, settings ?? Settings(), this, acceptsSessions: true);
        Port = _endpoint.LocalEndPoint.Port;
        _endpoint.Start();
    }

    public int Port { get; }

    /// <summary>What the server's endpoint dropped before any session.</summary>
    public KcpCounters Counters => _endpoint.Counters;

    /// <summary>Bytes to write back (as one message) for each frame a client sends (none: no answer). May be
    /// replaced while the server runs; it runs on the layer's thread.</summary>
    public Func<ReceivedFrame, byte[]?>? Respond { get; set; }

    /// <summary>While set, every datagram that arrives is dropped unread.</summary>
    public bool Deaf
    {
        get => _socket.Deaf;
        set => _socket.Deaf = value;
    }

    /// <summary>Sessions opened so far, in order.</summary>
    public IReadOnlyList<KcpPeer> Peers
    {
        get { lock (_peers) return [.. _peers]; }
    }

    /// <summary>The settings of the client's defaults (no-delay, 10 ms updates, fast resend after 2, no
    /// congestion window, windows of 256, MTU 1400, minimum time-out 30 ms) for a conversation.</summary>
    public static KcpSettings Settings(uint conversation = 0, bool crc32 = false) => new()
    {
        Conversation = conversation,
        NoDelay = true,
        IntervalMs = 10,
        FastResend = 2,
        NoCongestionWindow = true,
        SendWindow = 256,
        ReceiveWindow = 256,
        Mtu = 1400,
        MinRtoMs = 30,
        AckNoDelay = true,
        Crc32Check = crc32,
    };

    /// <summary>The session opened as number <paramref name="index"/> (0 first), waiting for it up to
    /// <paramref name="timeout"/> (5 s when none).</summary>
    public KcpPeer Peer(int index = 0, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        while (true)
        {
            lock (_peers) if (_peers.Count > index) return _peers[index];
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no session number " + index + " came");
            Thread.Sleep(2);
        }
    }

    /// <summary>Closes the socket: the port is closed and later datagrams to it are refused.</summary>
    public void Stop() => _endpoint.Dispose();

    public void Dispose() => _endpoint.Dispose();

    void IKcpSessionHandler.OnSessionAccepted(KcpSession session)
    {
        var peer = new KcpPeer(session);
        lock (_peers)
        {
            _peers.Add(peer);
            _bySession.Add(session, peer);
        }
    }

    void IKcpSessionHandler.OnMessage(KcpSession session, ReadOnlySpan<byte> message)
    {
        KcpPeer peer;
        lock (_peers) peer = _bySession[session];
        foreach (var frame in peer.Receive(message))
            if (Respond?.Invoke(frame) is { } answer) peer.Write(answer);
    }

    void IKcpSessionHandler.OnSessionClosed(KcpSession session, KcpCloseReason reason, Exception? error)
    {
        KcpPeer? peer;
        lock (_peers) _bySession.TryGetValue(session, out peer);
        peer?.End(reason);
    }

    /// <summary>Passes everything through, except that received datagrams are dropped while deaf.</summary>
    private sealed class DeafSocket(IDatagramSocket inner) : IDatagramSocket
    {
        private volatile bool _deaf;

        public bool Deaf
        {
            get => _deaf;
            set => _deaf = value;
        }

        public System.Net.Sockets.AddressFamily AddressFamily => inner.AddressFamily;

        public IPEndPoint LocalEndPoint => inner.LocalEndPoint;

        public void Send(ReadOnlySpan<byte> datagram, SocketAddress remote) => inner.Send(datagram, remote);

        public bool TryReceive(Span<byte> buffer, SocketAddress remote, out int length)
        {
            while (inner.TryReceive(buffer, remote, out length))
                if (!_deaf) return true;
            return false;
        }

        public int Receive(Span<byte> buffer, SocketAddress remote)
        {
            while (true)
            {
                var length = inner.Receive(buffer, remote);
                // An empty read is also how a shut-down socket wakes its reader: never swallowed.
                if (!_deaf || length == 0) return length;
            }
        }

        public void Dispose() => inner.Dispose();
    }
}
