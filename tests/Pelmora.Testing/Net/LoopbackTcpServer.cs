// A TCP server on the loopback address (an ephemeral port) for tests of stream transports: it accepts
// connections, reads the frames each client sends with this folder's own reader, can answer each frame
// (Respond), and lets the test write any bytes in any chunking, close a connection, or stop listening so
// that later connects are refused. It knows nothing of the client's code.
//
// Contract: connections are served on the thread pool; Dispose closes the listener and every connection.
using System.Net;
using System.Net.Sockets;

namespace Pelmora.Testing.Net;

public sealed class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpPeer> _peers = [];

    /// <param name="address">127.0.0.1 when none; IPAddress.IPv6Loopback for ::1.</param>
    public LoopbackTcpServer(IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Bytes to write back for each frame a client sends (none: no answer). May be replaced while
    /// the server runs; it runs on the connection's pool thread.</summary>
    public Func<ReceivedFrame, byte[]?>? Respond { get; set; }

    /// <summary>Connections accepted so far, in order.</summary>
    public IReadOnlyList<TcpPeer> Peers
    {
        get { lock (_peers) return [.. _peers]; }
    }

    /// <summary>The connection accepted as number <paramref name="index"/> (0 first), waiting for it up to
    /// <paramref name="timeout"/> (5 s when none).</summary>
    public TcpPeer Peer(int index = 0, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        while (true)
        {
            lock (_peers) if (_peers.Count > index) return _peers[index];
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no connection number " + index + " came");
            Thread.Sleep(2);
        }
    }

    /// <summary>Stops accepting: later connects to the port are refused.</summary>
    public void StopListening() => _listener.Stop();

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var peer in Peers) peer.Close();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            System.Net.Sockets.TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var peer = new TcpPeer(client);
            lock (_peers) _peers.Add(peer);
            _ = Task.Run(() => peer.ReadLoop(frame => Respond?.Invoke(frame), _stop.Token));
        }
    }
}
