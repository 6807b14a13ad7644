using System.Net;
using System.Net.Sockets;

namespace Platform.Net;

/// <summary>
/// Stands between a protocol and its socket and spoils what is sent: drops a share of the datagrams and
/// holds back another share until the next datagram has gone, so that those two arrive swapped. Seeded,
/// so that a run repeats. Receiving passes through. For tests and benchmarks of protocols over bad links.
/// </summary>
public sealed class LossyDatagramSocket : IDatagramSocket
{
    private readonly IDatagramSocket _inner;
    private readonly double _lossRate;
    private readonly double _reorderRate;
    private readonly Random _random;
    private readonly Lock _lock = new();
    private byte[]? _held;
    private int _heldLength;
    private SocketAddress? _heldTo;
    private long _dropped;
    private long _reordered;

    public LossyDatagramSocket(IDatagramSocket inner, double lossRate, double reorderRate, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lossRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lossRate, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(reorderRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(reorderRate, 1);
        _inner = inner;
        _lossRate = lossRate;
        _reorderRate = reorderRate;
        _random = new Random(seed);
    }

    /// <summary>Datagrams dropped so far.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Datagrams held back behind the next one so far.</summary>
    public long Reordered => Interlocked.Read(ref _reordered);

    public AddressFamily AddressFamily => _inner.AddressFamily;

    public IPEndPoint LocalEndPoint => _inner.LocalEndPoint;

    public void Send(ReadOnlySpan<byte> datagram, SocketAddress remote)
    {
        lock (_lock)
        {
            if (_random.NextDouble() < _lossRate)
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            if (_held is null && _random.NextDouble() < _reorderRate)
            {
                _held = datagram.ToArray();
                _heldLength = datagram.Length;
                _heldTo = new SocketAddress(remote.Family, remote.Size);
                remote.Buffer.CopyTo(_heldTo.Buffer);
                Interlocked.Increment(ref _reordered);
                return;
            }
            _inner.Send(datagram, remote);
            if (_held is not null)
            {
                var held = _held;
                _held = null;
                _inner.Send(held.AsSpan(0, _heldLength), _heldTo!);
            }
        }
    }

    public bool TryReceive(Span<byte> buffer, SocketAddress remote, out int length) => _inner.TryReceive(buffer, remote, out length);

    public int Receive(Span<byte> buffer, SocketAddress remote) => _inner.Receive(buffer, remote);

    public void Dispose() => _inner.Dispose();
}
