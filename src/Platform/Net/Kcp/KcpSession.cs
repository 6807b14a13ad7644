using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Platform.Net.Kcp;

/// <summary>
/// One KCP conversation with one peer, owned by a <see cref="KcpEndpoint"/>. KCP has no handshake and no
/// closing exchange: a session is open from its creation; whoever uses it decides what counts as
/// connected (<see cref="HasHeardPeer"/> tells whether anything came back, <see cref="AskUntilHeard"/>
/// makes a conforming peer answer without a message being sent), and the peer learns of an end only by
/// its own idle time-out.
///
/// Threading: <see cref="Send"/>, <see cref="CloseAsync"/> and the properties may be used from any thread.
/// Everything else runs on the endpoint's layer thread, which also makes every handler call.
/// </summary>
public sealed class KcpSession
{
    // Window asks toward a peer not heard yet: the first at once, then after waits doubling up to the limit.
    private const long FirstAskWaitMs = 200;
    private const long AskWaitLimitMs = 2000;

    private readonly Lock _lock = new();
    private readonly KcpEndpoint _endpoint;
    private readonly IKcpSessionHandler _handler;
    private readonly KcpCore _core;
    private readonly bool _ackNoDelay;
    private readonly bool _crc32;
    private readonly long _idleTimeoutMs;
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private byte[] _message = [];
    private long _now;
    private long _lastHeard;
    private bool _heard;
    private bool _sendPending;
    private bool _asking;
    private long _nextAsk;
    private long _askWait;
    private long _closeBy = -1;
    private Exception? _socketError;
    private int _finished;

    internal KcpSession(KcpEndpoint endpoint, SocketAddress address, KcpSettings settings, IKcpSessionHandler handler, long now)
    {
        _endpoint = endpoint;
        _handler = handler;
        Address = address;
        RemoteEndPoint = (IPEndPoint)new IPEndPoint(address.Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0).Create(address);
        _ackNoDelay = settings.AckNoDelay;
        _crc32 = settings.Crc32Check;
        _idleTimeoutMs = settings.IdleTimeoutMs;
        _core = new KcpCore(settings, Output, Counters);
        _now = now;
        _lastHeard = now;
        _core.Update((uint)now);
    }

    /// <summary>The peer's address.</summary>
    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>What this session dropped and sent again.</summary>
    public KcpCounters Counters { get; } = new();

    /// <summary>Whether a datagram with a segment of this conversation came from the peer.</summary>
    public bool HasHeardPeer
    {
        get
        {
            lock (_lock) return _heard;
        }
    }

    /// <summary>The session ended (its handler's <see cref="IKcpSessionHandler.OnSessionClosed"/> ran or runs).</summary>
    public bool IsClosed => Volatile.Read(ref _finished) != 0;

    /// <summary>Completes once the session ended and its handler heard of it.</summary>
    public Task Completion => _closed.Task;

    /// <summary>Segments sent or queued but not yet acknowledged by the peer: nonzero while a write is in
    /// progress.</summary>
    public int PendingSegments
    {
        get
        {
            lock (_lock) return _core.WaitingSegments;
        }
    }

    /// <summary>The largest message <see cref="Send"/> takes (127 segments).</summary>
    public int MaxMessageSize => _core.MaxMessageSize;

    internal SocketAddress Address { get; }

    internal KcpCore Core => _core;

    /// <summary>Queues a message for reliable, ordered delivery and wakes the layer thread to send it.
    /// False (nothing queued) once the session is closing or closed.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The message is longer than <see cref="MaxMessageSize"/>.</exception>
    public bool Send(ReadOnlySpan<byte> message)
    {
        if (message.Length > _core.MaxMessageSize)
            throw new ArgumentOutOfRangeException(nameof(message), message.Length, $"A message holds at most {_core.MaxMessageSize} bytes.");
        lock (_lock)
        {
            if (_closeBy >= 0 || IsClosed) return false;
            _core.Send(message);
            _sendPending = true;
        }
        _endpoint.Wake();
        return true;
    }

    /// <summary>Stops taking messages and closes once everything sent is acknowledged or
    /// <paramref name="drainTimeoutMs"/> has passed, whichever comes first (0 closes at the layer thread's
    /// next pass). The task completes after the handler heard of the end.</summary>
    public Task CloseAsync(int drainTimeoutMs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(drainTimeoutMs);
        lock (_lock)
        {
            if (!IsClosed)
            {
                var by = _now + drainTimeoutMs;
                _closeBy = _closeBy < 0 ? by : Math.Min(_closeBy, by);
            }
        }
        _endpoint.Wake();
        return _closed.Task;
    }

    /// <summary>Asks the peer for its receive window (a window ask, which a conforming peer answers with a
    /// window tell) at the layer thread's next pass and again, at growing intervals, until the peer is heard:
    /// how a client learns that its server is there before it has a message to send. Nothing once heard or
    /// closed.</summary>
    public void AskUntilHeard()
    {
        lock (_lock)
        {
            if (IsClosed || _heard || _asking) return;
            _asking = true;
            _nextAsk = _now;
            _askWait = FirstAskWaitMs;
        }
        _endpoint.Wake();
    }

    /// <summary>Takes a datagram from the peer (checksum already stripped by the caller when checked), hands
    /// every message it completed to the handler, then sends what became due.</summary>
    internal void Input(ReadOnlySpan<byte> segments, long now)
    {
        uint unaBefore;
        var first = false;
        lock (_lock)
        {
            if (IsClosed) return;
            _now = now;
            _lastHeard = now;
            unaBefore = _core.SendUna;
            if (_core.Input(segments, (uint)now) > 0 && !_heard)
            {
                _heard = true;
                first = true;
            }
        }
        if (first && !TellHeard()) return;
        // Delivered before the acknowledgements go out, so that they tell the window as it is after the
        // handler took the messages: an acknowledgement of a window filled by one late segment would
        // otherwise close the sender's window until a window tell (which may be lost) or its probe.
        Deliver();
        lock (_lock)
        {
            if (IsClosed) return;
            // Acknowledgements when asked to send them at once, segments skipped often enough to be sent
            // again early, and queued segments for which the peer's acknowledgements opened the window.
            var windowOpened = _core.SendUna != unaBefore && _core.WaitingSegments > 0;
            if ((_ackNoDelay && _core.HasPendingAcks) || _core.HasFastResendDue || windowOpened) _core.Flush();
        }
        if (_socketError is { } error) Finish(KcpCloseReason.SocketError, error);
    }

    /// <summary>Runs the timers: flushes when due (or when new messages wait), ends the session on a dead
    /// link, an idle time-out, a broken peer or a finished close. Returns when it wants the next pass.</summary>
    internal long Update(long now)
    {
        KcpCloseReason? reason = null;
        long next;
        lock (_lock)
        {
            if (IsClosed) return long.MaxValue;
            _now = now;
            if (!_core.Update((uint)now) && _sendPending) _core.Flush();
            _sendPending = false;
            if (_asking && !_heard && now >= _nextAsk)
            {
                _core.AskWindow();
                _core.Flush();
                _nextAsk = now + _askWait;
                _askWait = Math.Min(_askWait * 2, AskWaitLimitMs);
            }
            if (_socketError is not null) reason = KcpCloseReason.SocketError;
            else if (_core.IsDead) reason = KcpCloseReason.DeadLink;
            else if (_core.IsReceiveStuck) reason = KcpCloseReason.ProtocolError;
            else if (_idleTimeoutMs > 0 && now - _lastHeard >= _idleTimeoutMs) reason = KcpCloseReason.TimedOut;
            else if (_closeBy >= 0 && (_core.WaitingSegments == 0 || now >= _closeBy))
            {
                reason = KcpCloseReason.Closed;
                // Acknowledge what the peer sent last, so that it does not send it again into the void.
                if (_core.HasPendingAcks) _core.Flush();
            }
            next = now + (uint)(_core.Check((uint)now) - (uint)now);
            if (_closeBy >= 0) next = Math.Min(next, Math.Max(now, _closeBy));
            if (_idleTimeoutMs > 0) next = Math.Min(next, _lastHeard + _idleTimeoutMs);
            if (_asking && !_heard) next = Math.Min(next, Math.Max(now, _nextAsk));
        }
        if (reason is { } r) Finish(r, r == KcpCloseReason.SocketError ? _socketError : null);
        return next;
    }

    /// <summary>Ends the session once: forgets it at the endpoint, tells the handler, completes the task.</summary>
    internal void Finish(KcpCloseReason reason, Exception? error)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        _endpoint.Forget(this);
        try
        {
            _handler.OnSessionClosed(this, reason, error);
        }
        catch (Exception)
        {
            // The session is over either way; a handler failing to hear it has no one left to tell.
        }
        _closed.TrySetResult();
    }

    /// <summary>The socket failed while this session sent: the session ends at the end of the current pass.</summary>
    internal void NoteSocketError(Exception error) => Interlocked.CompareExchange(ref _socketError, error, null);

    // The first segment of the peer arrived; false when the handler failed and ended the session.
    private bool TellHeard()
    {
        try
        {
            _handler.OnPeerHeard(this);
            return true;
        }
        catch (Exception e)
        {
            Finish(KcpCloseReason.HandlerFailed, e);
            return false;
        }
    }

    private void Deliver()
    {
        while (!IsClosed)
        {
            int size;
            lock (_lock)
            {
                size = _core.PeekSize();
                if (size < 0) return;
                if (_message.Length < size) _message = new byte[Math.Max(size, _message.Length * 2)];
                _core.Receive(_message);
            }
            try
            {
                _handler.OnMessage(this, _message.AsSpan(0, size));
            }
            catch (Exception e)
            {
                Finish(KcpCloseReason.HandlerFailed, e);
                return;
            }
        }
    }

    private void Output(Span<byte> datagram)
    {
        if (_crc32) BinaryPrimitives.WriteUInt32LittleEndian(datagram, KcpCrc32.Compute(datagram[4..]));
        _endpoint.SendDatagram(datagram, Address, this);
    }
}
