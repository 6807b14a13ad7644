using System.Net;
using System.Net.Sockets;

namespace Platform.Net;

/// <summary>A UDP socket: bound to a local end point for a listener, or connected to one peer for a client
/// (so that the network's report of a refused port reaches the next receive).</summary>
public sealed class UdpDatagramSocket : IDatagramSocket
{
    // Large enough for a full window of datagrams arriving between two passes of the receiver.
    private const int BufferBytes = 4 * 1024 * 1024;

    private readonly Socket _socket;
    private readonly bool _connected;

    private UdpDatagramSocket(Socket socket, bool connected)
    {
        _socket = socket;
        _connected = connected;
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
    }

    public AddressFamily AddressFamily => _socket.AddressFamily;

    public IPEndPoint LocalEndPoint { get; }

    /// <summary>A socket bound to <paramref name="local"/> (port 0 picks a free one) that talks to any peer.</summary>
    public static UdpDatagramSocket Bind(IPEndPoint local)
    {
        var socket = Create(local.AddressFamily);
        try
        {
            socket.Bind(local);
            return new UdpDatagramSocket(socket, connected: false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A socket on a free local port of the peer's family, connected to <paramref name="remote"/>.</summary>
    public static UdpDatagramSocket Connect(IPEndPoint remote)
    {
        var socket = Create(remote.AddressFamily);
        try
        {
            socket.Connect(remote);
            return new UdpDatagramSocket(socket, connected: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void Send(ReadOnlySpan<byte> datagram, SocketAddress remote)
    {
        if (_connected) _socket.Send(datagram, SocketFlags.None);
        else _socket.SendTo(datagram, SocketFlags.None, remote);
    }

    public bool TryReceive(Span<byte> buffer, SocketAddress remote, out int length)
    {
        length = 0;
        // A pending error (a refused port) makes the socket readable too; the receive then throws it.
        if (!_socket.Poll(0, SelectMode.SelectRead)) return false;
        length = _socket.ReceiveFrom(buffer, SocketFlags.None, remote);
        return true;
    }

    public int Receive(Span<byte> buffer, SocketAddress remote) => _socket.ReceiveFrom(buffer, SocketFlags.None, remote);

    public void Dispose()
    {
        // Shutting down first wakes a receive blocked on another thread.
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        _socket.Dispose();
    }

    private static Socket Create(AddressFamily family)
    {
        var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        socket.ReceiveBufferSize = BufferBytes;
        socket.SendBufferSize = BufferBytes;
        return socket;
    }
}
