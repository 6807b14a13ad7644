using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Platform.Net.Kcp;

/// <summary>
/// KCP sessions over one datagram socket: a client's single session to its server
/// (<see cref="Open"/>), or a listener's sessions, one per peer address, opened by the first datagram
/// that carries the conversation id (<paramref name="acceptsSessions"/>). Client and listener run the
/// same code.
///
/// The layer thread receives, runs each session's timers and makes every handler call. It is either the
/// caller of <see cref="Poll"/>, which takes the time as an argument (tests drive it with a manual
/// clock), or, after <see cref="Start"/>, the endpoint's own loop thread with a monotonic clock, fed by a
/// receive thread. One or the other, never both. Sends and closes may come from any thread; a send wakes
/// the loop at once.
///
/// An error reported by a client's socket (a refused port) ends its sessions with
/// <see cref="KcpCloseReason.SocketError"/>; a listener counts socket errors and goes on.
/// <see cref="Dispose"/> stops the threads, closes the socket and ends the sessions still open.
/// </summary>
public sealed class KcpEndpoint : IDisposable
{
    // Inbound datagrams waiting for a slow layer thread, at most; more are dropped and counted.
    private const int MaxQueued = 8192;

    // Datagrams one poll takes, at most, before the timers run.
    private const int MaxPerPoll = 4096;

    // UDP payloads are at most this long.
    private const int MaxDatagram = 65536;

    private readonly IDatagramSocket _socket;
    private readonly KcpSettings _settings;
    private readonly IKcpSessionHandler _handler;
    private readonly bool _accepts;
    private readonly Lock _sessionsLock = new();
    private readonly Dictionary<SocketAddress, KcpSession> _sessions = [];
    private readonly List<KcpSession> _pass = [];
    private readonly ConcurrentQueue<Inbound> _inbound = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly byte[] _pollBuffer = new byte[MaxDatagram];
    private readonly SocketAddress _pollAddress;
    private readonly long _startTimestamp = Stopwatch.GetTimestamp();
    private int _queued;
    private long _socketErrors;
    private long _pollNow;
    private Thread? _loop;
    private Thread? _receiver;
    private volatile bool _stopping;
    private int _disposed;

    public KcpEndpoint(IDatagramSocket socket, KcpSettings settings, IKcpSessionHandler handler, bool acceptsSessions)
    {
        settings.Validate();
        _socket = socket;
        _settings = settings;
        _handler = handler;
        _accepts = acceptsSessions;
        _pollAddress = NewAddress(socket.AddressFamily);
    }

    /// <summary>The socket's local end point.</summary>
    public IPEndPoint LocalEndPoint => _socket.LocalEndPoint;

    /// <summary>Datagrams that reached no session: from a peer the endpoint does not accept or with another
    /// conversation id (both counted as wrong conversation), too short, with a bad checksum, or beyond the
    /// queue of a slow layer thread.</summary>
    public KcpCounters Counters { get; } = new();

    /// <summary>Socket errors a listener counted and went on after.</summary>
    public long SocketErrors => Interlocked.Read(ref _socketErrors);

    /// <summary>Sessions open now.</summary>
    public int SessionCount
    {
        get
        {
            lock (_sessionsLock) return _sessions.Count;
        }
    }

    /// <summary>Whether <see cref="Start"/> runs the loop.</summary>
    public bool IsRunning => _loop is not null;

    /// <summary>Opens a session to <paramref name="remote"/> at once (KCP has no handshake).</summary>
    /// <exception cref="InvalidOperationException">A session to that address is open already.</exception>
    public KcpSession Open(IPEndPoint remote)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var address = remote.Serialize();
        lock (_sessionsLock)
        {
            if (_sessions.ContainsKey(address)) throw new InvalidOperationException($"A session to {remote} is open already.");
            var session = new KcpSession(this, address, _settings, _handler, Now());
            _sessions.Add(address, session);
            return session;
        }
    }

    /// <summary>One pass of the layer at <paramref name="nowMs"/>: takes the datagrams waiting at the socket,
    /// then runs every session's timers. Returns when the sessions next want a pass.</summary>
    /// <exception cref="InvalidOperationException">The endpoint runs its own loop.</exception>
    public long Poll(long nowMs)
    {
        if (_loop is not null) throw new InvalidOperationException("The endpoint runs its own loop; it cannot be polled as well.");
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        _pollNow = nowMs;
        for (var i = 0; i < MaxPerPoll && Volatile.Read(ref _disposed) == 0; i++)
        {
            int length;
            try
            {
                if (!_socket.TryReceive(_pollBuffer, _pollAddress, out length)) break;
            }
            catch (SocketException e)
            {
                OnSocketError(e);
                continue;
            }
            Dispatch(_pollBuffer.AsSpan(0, length), _pollAddress, nowMs);
        }
        return UpdateSessions(nowMs);
    }

    /// <summary>Starts the loop thread and the receive thread (background threads) on a monotonic clock.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (_loop is not null) return;
        _receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "kcp receive" };
        _loop = new Thread(RunLoop) { IsBackground = true, Name = "kcp loop" };
        _receiver.Start();
        _loop.Start();
    }

    /// <summary>Closes every session as <see cref="KcpSession.CloseAsync"/> does, then disposes the endpoint.</summary>
    public async Task CloseAsync(int drainTimeoutMs)
    {
        KcpSession[] sessions;
        lock (_sessionsLock) sessions = [.. _sessions.Values];
        await Task.WhenAll(sessions.Select(s => s.CloseAsync(drainTimeoutMs))).ConfigureAwait(false);
        Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping = true;
        _wake.Set();
        if (_loop is not null && _loop != Thread.CurrentThread) _loop.Join();
        _socket.Dispose();
        if (_receiver is not null && _receiver != Thread.CurrentThread) _receiver.Join();
        KcpSession[] open;
        lock (_sessionsLock) open = [.. _sessions.Values];
        foreach (var session in open) session.Finish(KcpCloseReason.Closed, null);
        while (_inbound.TryDequeue(out var item))
            if (item.Buffer is not null) ArrayPool<byte>.Shared.Return(item.Buffer);
    }

    internal void Wake()
    {
        if (_loop is not null) _wake.Set();
    }

    internal void Forget(KcpSession session)
    {
        lock (_sessionsLock)
            if (_sessions.TryGetValue(session.Address, out var held) && held == session) _sessions.Remove(session.Address);
    }

    internal void SendDatagram(ReadOnlySpan<byte> datagram, SocketAddress to, KcpSession from)
    {
        try
        {
            _socket.Send(datagram, to);
        }
        catch (SocketException e)
        {
            from.NoteSocketError(e);
        }
        catch (ObjectDisposedException e)
        {
            from.NoteSocketError(e);
        }
    }

    private long Now() => _loop is not null ? (long)Stopwatch.GetElapsedTime(_startTimestamp).TotalMilliseconds : _pollNow;

    private static SocketAddress NewAddress(AddressFamily family) => new(family, SocketAddress.GetMaximumAddressSize(family));

    private void Dispatch(ReadOnlySpan<byte> datagram, SocketAddress from, long now)
    {
        KcpSession? session;
        lock (_sessionsLock) _sessions.TryGetValue(from, out session);
        var counters = session?.Counters ?? Counters;
        if (_settings.Crc32Check)
        {
            if (datagram.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(datagram) != KcpCrc32.Compute(datagram[4..]))
            {
                counters.AddBadChecksum();
                return;
            }
            datagram = datagram[4..];
        }
        if (session is null)
        {
            if (datagram.Length < KcpHeader.Size)
            {
                Counters.AddTruncated();
                return;
            }
            if (!_accepts || BinaryPrimitives.ReadUInt32LittleEndian(datagram) != _settings.Conversation)
            {
                Counters.AddWrongConversation();
                return;
            }
            session = Accept(from, now);
            if (session is null) return;
        }
        session.Input(datagram, now);
    }

    private KcpSession? Accept(SocketAddress from, long now)
    {
        var address = new SocketAddress(from.Family, from.Size);
        from.Buffer.CopyTo(address.Buffer);
        var session = new KcpSession(this, address, _settings, _handler, now);
        lock (_sessionsLock) _sessions.Add(address, session);
        try
        {
            _handler.OnSessionAccepted(session);
        }
        catch (Exception e)
        {
            session.Finish(KcpCloseReason.HandlerFailed, e);
            return null;
        }
        return session;
    }

    private long UpdateSessions(long now)
    {
        _pass.Clear();
        lock (_sessionsLock) _pass.AddRange(_sessions.Values);
        var next = now + Math.Clamp(_settings.IntervalMs, 10, 5000);
        foreach (var session in _pass) next = Math.Min(next, session.Update(now));
        _pass.Clear();
        return next;
    }

    private void OnSocketError(Exception error)
    {
        if (_accepts)
        {
            Interlocked.Increment(ref _socketErrors);
            return;
        }
        KcpSession[] open;
        lock (_sessionsLock) open = [.. _sessions.Values];
        foreach (var session in open) session.Finish(KcpCloseReason.SocketError, error);
    }

    private void RunLoop()
    {
        while (!_stopping)
        {
            var now = Now();
            for (var i = 0; i < MaxPerPoll && _inbound.TryDequeue(out var item); i++)
            {
                Interlocked.Decrement(ref _queued);
                if (item.Error is not null) OnSocketError(item.Error);
                else Dispatch(item.Buffer.AsSpan(0, item.Length), item.From!, now);
                if (item.Buffer is not null) ArrayPool<byte>.Shared.Return(item.Buffer);
            }
            var next = UpdateSessions(now);
            if (_stopping) break;
            var wait = (int)Math.Clamp(next - Now(), 0, int.MaxValue);
            if (wait > 0 && _inbound.IsEmpty) _wake.Wait(wait);
            _wake.Reset();
        }
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[MaxDatagram];
        var address = NewAddress(_socket.AddressFamily);
        // The same peers send again and again: keep one immutable copy of each address.
        var known = new Dictionary<SocketAddress, SocketAddress>();
        while (!_stopping)
        {
            int length;
            try
            {
                length = _socket.Receive(buffer, address);
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            catch (SocketException e)
            {
                if (_stopping) break;
                Enqueue(new Inbound(null, 0, null, e));
                continue;
            }
            // A shut-down socket returns empty reads without a sender.
            if (_stopping) break;
            if (address.Size < 2) continue;
            if (Volatile.Read(ref _queued) >= MaxQueued)
            {
                Counters.AddOverflow();
                continue;
            }
            if (!known.TryGetValue(address, out var from))
            {
                if (known.Count >= MaxQueued) known.Clear();
                from = new SocketAddress(address.Family, address.Size);
                address.Buffer.CopyTo(from.Buffer);
                known.Add(from, from);
            }
            var copy = ArrayPool<byte>.Shared.Rent(length);
            buffer.AsSpan(0, length).CopyTo(copy);
            Enqueue(new Inbound(copy, length, from, null));
        }
    }

    private void Enqueue(in Inbound item)
    {
        Interlocked.Increment(ref _queued);
        _inbound.Enqueue(item);
        _wake.Set();
    }

    private readonly record struct Inbound(byte[]? Buffer, int Length, SocketAddress? From, Exception? Error);
}
