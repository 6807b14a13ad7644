using System.Net;
using System.Net.Sockets;

namespace Platform.Net;

/// <summary>
/// A datagram socket as a datagram protocol uses it: sends to and receives from socket addresses without
/// allocating. The UDP socket serves the program; a wrapper can stand between protocol and socket to lose
/// or reorder datagrams in tests and benchmarks.
///
/// Sends may come from any thread. Receiving is one thread's job: either polled with
/// <see cref="TryReceive"/> or waited for with <see cref="Receive"/>, never both at once.
/// </summary>
public interface IDatagramSocket : IDisposable
{
    /// <summary>The address family; received addresses are of it.</summary>
    AddressFamily AddressFamily { get; }

    /// <summary>The bound local end point.</summary>
    IPEndPoint LocalEndPoint { get; }

    /// <summary>Sends one datagram. A connected socket sends to its peer whatever the address.</summary>
    void Send(ReadOnlySpan<byte> datagram, SocketAddress remote);

    /// <summary>Takes a waiting datagram without blocking; false when none waits. Throws a
    /// <see cref="SocketException"/> for an error the network reported (a refused port on a connected
    /// socket, for one).</summary>
    bool TryReceive(Span<byte> buffer, SocketAddress remote, out int length);

    /// <summary>Blocks until a datagram arrives and returns its length. Throws a
    /// <see cref="SocketException"/> for a reported error and <see cref="ObjectDisposedException"/> (or a
    /// <see cref="SocketException"/>) once the socket is disposed, which ends a waiting call.</summary>
    int Receive(Span<byte> buffer, SocketAddress remote);
}
