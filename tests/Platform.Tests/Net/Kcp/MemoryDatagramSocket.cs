/*
 * Stands in for a UDP socket: Arrive queues a datagram as if Peer had sent it, TryReceive hands
 * them out in order, and Send stores what the code under test transmits. There is no locking.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Net;

namespace Platform.Tests.Net.Kcp;

/// <summary>A socket without a network: datagrams put in by the test are received, sent ones are kept.</summary>
internal sealed class MemoryDatagramSocket : IDatagramSocket
{
    private readonly Queue<(byte[] Datagram, SocketAddress From)> _inbound = new();

    public static readonly IPEndPoint Peer = new(IPAddress.Parse("127.0.0.9"), 4000);

    public List<byte[]> Sent { get; } = [];

    public AddressFamily AddressFamily => AddressFamily.InterNetwork;

    public IPEndPoint LocalEndPoint { get; } = new(IPAddress.Loopback, 5000);

    public void Arrive(byte[] datagram) => _inbound.Enqueue((datagram, Peer.Serialize()));

    /// <summary>
    /// The copy is needed because the caller may reuse the memory behind the span after the call.
    /// </summary>
    public void Send(ReadOnlySpan<byte> datagram, SocketAddress remote) => Sent.Add(datagram.ToArray());

    /// <summary>
    /// Returns false with length 0 when nothing is queued. The buffer must hold the whole datagram,
    /// otherwise CopyTo throws.
    /// </summary>
    public bool TryReceive(Span<byte> buffer, SocketAddress remote, out int length)
    {
        length = 0;
        if (!_inbound.TryDequeue(out var item)) return false;
        item.Datagram.CopyTo(buffer);
        // Fills the caller's address object in place, bytes first and then the size.
        item.From.Buffer.CopyTo(remote.Buffer);
        remote.Size = item.From.Size;
        length = item.Datagram.Length;
        return true;
    }

    public int Receive(Span<byte> buffer, SocketAddress remote) => throw new NotSupportedException();

    public void Dispose()
    {
    }
}
