namespace Platform.Net.Kcp;

/// <summary>Hands one datagram to the wire. The span is the core's own buffer, valid only during the call;
/// its first <see cref="KcpSettings.ReservedBytes"/> bytes are left for the caller's framing.</summary>
internal delegate void KcpOutput(Span<byte> datagram);

/// <summary>
/// The protocol engine of one conversation: ARQ over an unreliable datagram link. It owns no socket, no
/// thread and no clock: the caller passes the current time in milliseconds (a wrapping 32-bit clock) to
/// <see cref="Input"/> and <see cref="Update"/>, and the core writes datagrams through its output
/// delegate during <see cref="Flush"/> (which <see cref="Update"/> calls once per interval).
///
/// Messages keep their boundaries: a message longer than one segment is cut into fragments whose fragment
/// field counts down to 0 and is put together again before <see cref="Receive"/> returns it. Sequence
/// numbers and times compare by their signed 32-bit difference, so both wrap.
///
/// Not thread-safe: one caller at a time (the session holds a lock around every call).
/// </summary>
internal sealed class KcpCore
{
    /// <summary>A message must fit in fewer fragments than this, the smallest receive window of a peer.</summary>
    public const int MaxFragments = 128;

    private const uint NoDelayMinRto = 30;
    private const uint NormalMinRto = 100;
    private const int AskSend = 1;
    private const int AskTell = 2;
    private const uint DefaultRemoteWindow = 128;
    private const uint SsthreshInitial = 2;
    private const uint SsthreshMin = 2;
    private const uint ProbeInitial = 7000;
    private const uint ProbeLimit = 120000;
    private const uint FastResendLimit = 5;
    private const int ClockJump = 10000;

    private readonly uint _conv;
    private readonly int _mtu;
    private readonly int _mss;
    private readonly int _reserved;
    private readonly uint _sendWindow;
    private readonly uint _receiveWindow;
    private readonly bool _noDelay;
    private readonly bool _noCongestionWindow;
    private readonly uint _interval;
    private readonly uint _fastResend;
    private readonly uint _deadLink;
    private readonly KcpOutput _output;
    private readonly KcpCounters _counters;
    private readonly KcpRttEstimator _rtt;
    private readonly KcpSegmentPool _pool;

    // Sending: messages cut into segments wait in the queue; segments in flight sit in the ring at their
    // sequence number, from the oldest unacknowledged (_sndUna) up to the next to give (_sndNxt).
    private readonly Queue<KcpSegment> _sendQueue = new();
    private readonly KcpSegment?[] _sendRing;
    private readonly uint _sendMask;
    private int _inFlight;
    private uint _sndUna;
    private uint _sndNxt;
    private uint _remoteWindow = DefaultRemoteWindow;
    private uint _cwnd;
    private uint _ssthresh = SsthreshInitial;
    private uint _incr;
    private ulong _sendOrder;

    // Receiving: out-of-order segments sit in the ring at their sequence number, within the window from the
    // next expected one (_rcvNxt); in-order segments move to the queue, where messages are put together.
    private readonly KcpSegment?[] _receiveRing;
    private readonly uint _receiveMask;
    private readonly Queue<KcpSegment> _receiveQueue = new();
    private readonly List<(uint Sequence, uint Timestamp)> _acks = [];
    private uint _rcvNxt;

    private uint _current;
    private uint _flushAt;
    private bool _updated;
    private int _probe;
    private uint _probeAt;
    private uint _probeWait;

    private readonly byte[] _buffer;
    private int _used;

    public KcpCore(KcpSettings settings, KcpOutput output, KcpCounters counters)
    {
        settings.Validate();
        _conv = settings.Conversation;
        _mtu = settings.Mtu;
        _reserved = settings.ReservedBytes;
        _mss = _mtu - _reserved - KcpHeader.Size;
        _sendWindow = (uint)settings.SendWindow;
        _receiveWindow = (uint)Math.Max(settings.ReceiveWindow, MaxFragments);
        _noDelay = settings.NoDelay;
        _noCongestionWindow = settings.NoCongestionWindow;
        _interval = (uint)Math.Clamp(settings.IntervalMs, 10, 5000);
        _fastResend = (uint)settings.FastResend;
        _deadLink = (uint)settings.DeadLink;
        _output = output;
        _counters = counters;
        _rtt = new KcpRttEstimator((uint)(settings.MinRtoMs ?? (int)(_noDelay ? NoDelayMinRto : NormalMinRto)), _interval);
        _sendRing = new KcpSegment?[System.Numerics.BitOperations.RoundUpToPowerOf2(_sendWindow)];
        _sendMask = (uint)_sendRing.Length - 1;
        _receiveRing = new KcpSegment?[System.Numerics.BitOperations.RoundUpToPowerOf2(_receiveWindow)];
        _receiveMask = (uint)_receiveRing.Length - 1;
        _pool = new KcpSegmentPool(_mss, (int)(_sendWindow + 2 * _receiveWindow));
        _buffer = new byte[_mtu];
        _used = _reserved;
    }

    /// <summary>Payload bytes per segment: the MTU less the header and the reserved bytes.</summary>
    public int Mss => _mss;

    /// <summary>The largest message <see cref="Send"/> takes.</summary>
    public int MaxMessageSize => (MaxFragments - 1) * _mss;

    /// <summary>Segments not yet acknowledged: queued and in flight.</summary>
    public int WaitingSegments => _sendQueue.Count + _inFlight;

    /// <summary>A segment reached the dead-link count of transmissions.</summary>
    public bool IsDead { get; private set; }

    /// <summary>The receive queue is full and its first message needs more fragments than the window holds:
    /// the peer broke the fragment rule and nothing can be received any more.</summary>
    public bool IsReceiveStuck => _receiveQueue.Count >= _receiveWindow && PeekSize() < 0;

    internal uint Rto => _rtt.Rto;

    internal uint RemoteWindow => _remoteWindow;

    internal uint CongestionWindow => _cwnd;

    internal uint SendUna => _sndUna;

    internal uint NextSequence => _sndNxt;

    internal uint ReceiveNext => _rcvNxt;

    internal uint Interval => _interval;

    /// <summary>Queues a message, cut into fragments; false when it needs <see cref="MaxFragments"/> or more.
    /// An empty message is one empty segment.</summary>
    public bool Send(ReadOnlySpan<byte> message)
    {
        var count = message.Length <= _mss ? 1 : (message.Length + _mss - 1) / _mss;
        if (count >= MaxFragments) return false;
        for (var i = 0; i < count; i++)
        {
            var size = Math.Min(_mss, message.Length);
            var segment = _pool.Rent(size);
            message[..size].CopyTo(segment.Data);
            message = message[size..];
            segment.Fragment = (byte)(count - i - 1);
            _sendQueue.Enqueue(segment);
        }
        return true;
    }

    /// <summary>Size of the next whole message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        if (_receiveQueue.Count == 0) return -1;
        var first = _receiveQueue.Peek();
        if (first.Fragment == 0) return first.Length;
        if (_receiveQueue.Count < first.Fragment + 1) return -1;
        var length = 0;
        foreach (var segment in _receiveQueue)
        {
            length += segment.Length;
            if (segment.Fragment == 0) break;
        }
        return length;
    }

    /// <summary>Copies the next whole message into <paramref name="destination"/> and returns its length;
    /// -1 when none is complete, -3 when the destination is too small (the message stays).</summary>
    public int Receive(Span<byte> destination)
    {
        var size = PeekSize();
        if (size < 0) return -1;
        if (size > destination.Length) return -3;
        var wasFull = _receiveQueue.Count >= _receiveWindow;
        var written = 0;
        while (_receiveQueue.Count > 0)
        {
            var segment = _receiveQueue.Dequeue();
            segment.Payload.CopyTo(destination[written..]);
            written += segment.Length;
            var last = segment.Fragment == 0;
            _pool.Return(segment);
            if (last) break;
        }
        MoveReceivedInOrder();
        // A full queue advertised a zero window: tell the peer at the next flush that it opened.
        if (wasFull && _receiveQueue.Count < _receiveWindow) _probe |= AskTell;
        return written;
    }

    /// <summary>Takes one datagram from the peer and returns how many of its segments were applied. Segments
    /// with another conversation id, a length past the end of the datagram or an unknown command are counted
    /// and end the reading of the datagram; those read before them stay applied.</summary>
    public int Input(ReadOnlySpan<byte> datagram, uint now)
    {
        _current = now;
        if (datagram.Length < KcpHeader.Size)
        {
            _counters.AddTruncated();
            return 0;
        }
        var applied = 0;
        var previousUna = _sndUna;
        uint maxAck = 0;
        ulong maxAckOrder = 0;
        while (KcpHeader.TryRead(datagram, out var header))
        {
            if (header.Conversation != _conv)
            {
                _counters.AddWrongConversation();
                datagram = default;
                break;
            }
            if (header.Length > (uint)(datagram.Length - KcpHeader.Size))
            {
                _counters.AddTruncated();
                datagram = default;
                break;
            }
            if (!header.HasKnownCommand)
            {
                _counters.AddUnknownCommand();
                datagram = default;
                break;
            }
            var payload = datagram.Slice(KcpHeader.Size, (int)header.Length);
            datagram = datagram[(KcpHeader.Size + (int)header.Length)..];
            applied++;

            _remoteWindow = header.Window;
            ReleaseBelow(header.Una);
            switch ((KcpCommand)header.Command)
            {
                case KcpCommand.Ack:
                    var rtt = Diff(_current, header.Timestamp);
                    if (rtt >= 0) _rtt.AddSample(rtt);
                    var order = ReleaseAcknowledged(header.Sequence);
                    if (order > maxAckOrder)
                    {
                        maxAck = header.Sequence;
                        maxAckOrder = order;
                    }
                    break;
                case KcpCommand.Push:
                    if (Diff(header.Sequence, _rcvNxt + _receiveWindow) < 0)
                    {
                        // Acknowledged even when already received: the first ack may have been lost.
                        _acks.Add((header.Sequence, header.Timestamp));
                        if (Diff(header.Sequence, _rcvNxt) >= 0) Accept(header, payload);
                    }
                    break;
                case KcpCommand.WindowAsk:
                    _probe |= AskTell;
                    break;
                case KcpCommand.WindowTell:
                    break;
            }
        }
        if (!datagram.IsEmpty) _counters.AddTruncated();
        if (maxAckOrder > 0) CountSkipped(maxAck, maxAckOrder);
        if (Diff(_sndUna, previousUna) > 0) GrowCongestionWindow();
        return applied;
    }

    /// <summary>Sends a window ask at the next flush; a conforming peer answers with a window tell.</summary>
    public void AskWindow() => _probe |= AskSend;

    /// <summary>Whether acknowledgements wait for the next flush.</summary>
    public bool HasPendingAcks => _acks.Count > 0;

    /// <summary>Whether a segment was skipped often enough to be sent again early at the next flush.</summary>
    public bool HasFastResendDue { get; private set; }

    /// <summary>Advances the clock; flushes when the interval since the last flush has passed (and on the
    /// first call) and says whether it did. A jump of 10 s or more either way restarts the flush schedule.</summary>
    public bool Update(uint now)
    {
        _current = now;
        if (!_updated)
        {
            _updated = true;
            _flushAt = now;
        }
        var slap = Diff(now, _flushAt);
        if (slap is >= ClockJump or < -ClockJump)
        {
            _flushAt = now;
            slap = 0;
        }
        if (slap < 0) return false;
        _flushAt += _interval;
        if (Diff(now, _flushAt) >= 0) _flushAt = now + _interval;
        Flush();
        return true;
    }

    /// <summary>When <see cref="Update"/> next has work: now, or the earlier of the next flush and the next
    /// retransmission, never later than one interval ahead.</summary>
    public uint Check(uint now)
    {
        if (!_updated) return now;
        var flushAt = _flushAt;
        var slap = Diff(now, flushAt);
        if (slap is >= ClockJump or <= -ClockJump) flushAt = now;
        if (Diff(now, flushAt) >= 0) return now;
        var untilFlush = Diff(flushAt, now);
        var untilResend = int.MaxValue;
        for (var sn = _sndUna; sn != _sndNxt; sn++)
        {
            var segment = _sendRing[sn & _sendMask];
            if (segment is null) continue;
            var diff = Diff(segment.ResendAt, now);
            if (diff <= 0) return now;
            if (diff < untilResend) untilResend = diff;
        }
        var minimal = (uint)Math.Min(untilResend, untilFlush);
        if (minimal >= _interval) minimal = _interval;
        return now + minimal;
    }

    /// <summary>Writes what is due at the current time: acknowledgements, window asks and tells, new segments
    /// as far as the windows allow, and retransmissions (after a time-out, or early once
    /// <see cref="KcpSettings.FastResend"/> later segments were acknowledged). Nothing before the first
    /// <see cref="Update"/>.</summary>
    public void Flush()
    {
        if (!_updated) return;
        var current = _current;
        var window = FreeReceiveSlots();
        _used = _reserved;

        foreach (var (sequence, timestamp) in _acks)
            Write(new KcpHeader(_conv, (byte)KcpCommand.Ack, 0, window, timestamp, sequence, _rcvNxt, 0), default);
        _acks.Clear();

        ScheduleWindowProbe(current);
        if ((_probe & AskSend) != 0) Write(new KcpHeader(_conv, (byte)KcpCommand.WindowAsk, 0, window, 0, 0, _rcvNxt, 0), default);
        if ((_probe & AskTell) != 0) Write(new KcpHeader(_conv, (byte)KcpCommand.WindowTell, 0, window, 0, 0, _rcvNxt, 0), default);
        _probe = 0;

        var sendLimit = Math.Min(_sendWindow, _remoteWindow);
        if (!_noCongestionWindow) sendLimit = Math.Min(_cwnd, sendLimit);
        while (Diff(_sndNxt, _sndUna + sendLimit) < 0 && _sendQueue.Count > 0)
        {
            var segment = _sendQueue.Dequeue();
            segment.Sequence = _sndNxt;
            segment.ResendAt = current;
            segment.Rto = _rtt.Rto;
            segment.FastAck = 0;
            segment.Transmissions = 0;
            _sendRing[_sndNxt & _sendMask] = segment;
            _inFlight++;
            _sndNxt++;
        }

        HasFastResendDue = false;
        var resendAfter = _fastResend > 0 ? _fastResend : uint.MaxValue;
        var firstResendExtra = _noDelay ? 0 : _rtt.Rto >> 3;
        var lost = false;
        var fastResent = false;
        for (var sn = _sndUna; sn != _sndNxt; sn++)
        {
            var segment = _sendRing[sn & _sendMask];
            if (segment is null) continue;
            if (segment.Transmissions == 0)
            {
                segment.Rto = _rtt.Rto;
                segment.ResendAt = current + segment.Rto + firstResendExtra;
            }
            else if (Diff(current, segment.ResendAt) >= 0)
            {
                var step = _noDelay ? segment.Rto / 2 : Math.Max(segment.Rto, _rtt.Rto);
                segment.Rto = Math.Min(segment.Rto + step, KcpRttEstimator.MaxRto);
                segment.ResendAt = current + segment.Rto;
                lost = true;
                _counters.AddRetransmission();
            }
            else if (segment.FastAck >= resendAfter && segment.Transmissions <= FastResendLimit)
            {
                segment.FastAck = 0;
                segment.ResendAt = current + segment.Rto;
                fastResent = true;
                _counters.AddFastRetransmission();
            }
            else
            {
                continue;
            }
            segment.Transmissions++;
            segment.SendOrder = ++_sendOrder;
            Write(new KcpHeader(_conv, (byte)KcpCommand.Push, segment.Fragment, window, current, segment.Sequence, _rcvNxt, (uint)segment.Length),
                segment.Payload);
            if (segment.Transmissions >= _deadLink) IsDead = true;
        }
        Emit();

        if (fastResent)
        {
            _ssthresh = Math.Max((_sndNxt - _sndUna) / 2, SsthreshMin);
            _cwnd = _ssthresh + resendAfter;
            _incr = _cwnd * (uint)_mss;
        }
        if (lost)
        {
            _ssthresh = Math.Max(sendLimit / 2, SsthreshMin);
            _cwnd = 1;
            _incr = (uint)_mss;
        }
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = (uint)_mss;
        }
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private ushort FreeReceiveSlots() =>
        (ushort)(_receiveQueue.Count < _receiveWindow ? _receiveWindow - (uint)_receiveQueue.Count : 0);

    private void Write(in KcpHeader header, ReadOnlySpan<byte> payload)
    {
        if (_used + KcpHeader.Size + payload.Length > _mtu) Emit();
        header.Write(_buffer.AsSpan(_used));
        _used += KcpHeader.Size;
        payload.CopyTo(_buffer.AsSpan(_used));
        _used += payload.Length;
    }

    private void Emit()
    {
        if (_used > _reserved) _output(_buffer.AsSpan(0, _used));
        _used = _reserved;
    }

    // While the peer's window is zero nothing new can go out: ask for its window after 7 s, then at
    // intervals growing by half up to 2 minutes.
    private void ScheduleWindowProbe(uint current)
    {
        if (_remoteWindow != 0)
        {
            _probeAt = 0;
            _probeWait = 0;
            return;
        }
        if (_probeWait == 0)
        {
            _probeWait = ProbeInitial;
            _probeAt = current + _probeWait;
        }
        else if (Diff(current, _probeAt) >= 0)
        {
            if (_probeWait < ProbeInitial) _probeWait = ProbeInitial;
            _probeWait = Math.Min(_probeWait + _probeWait / 2, ProbeLimit);
            _probeAt = current + _probeWait;
            _probe |= AskSend;
        }
    }

    private void Accept(in KcpHeader header, ReadOnlySpan<byte> payload)
    {
        var slot = header.Sequence & _receiveMask;
        if (_receiveRing[slot] is not null) return;
        var segment = _pool.Rent(payload.Length);
        payload.CopyTo(segment.Data);
        segment.Fragment = header.Fragment;
        segment.Sequence = header.Sequence;
        _receiveRing[slot] = segment;
        MoveReceivedInOrder();
    }

    private void MoveReceivedInOrder()
    {
        while (_receiveQueue.Count < _receiveWindow)
        {
            var slot = _rcvNxt & _receiveMask;
            var segment = _receiveRing[slot];
            if (segment is null) break;
            _receiveRing[slot] = null;
            _receiveQueue.Enqueue(segment);
            _rcvNxt++;
        }
    }

    // Everything below the peer's una arrived: drop it from flight and move the oldest unacknowledged up.
    private void ReleaseBelow(uint una)
    {
        while (_sndUna != _sndNxt && Diff(_sndUna, una) < 0)
        {
            Release(_sndUna);
            _sndUna++;
        }
        AdvanceUna();
    }

    // Returns the send order of the acknowledged copy, 0 when the segment was no longer in flight.
    private ulong ReleaseAcknowledged(uint sequence)
    {
        if (Diff(sequence, _sndUna) < 0 || Diff(sequence, _sndNxt) >= 0) return 0;
        var order = Release(sequence);
        AdvanceUna();
        return order;
    }

    private ulong Release(uint sequence)
    {
        var slot = sequence & _sendMask;
        var segment = _sendRing[slot];
        if (segment is null) return 0;
        _sendRing[slot] = null;
        _inFlight--;
        var order = segment.SendOrder;
        _pool.Return(segment);
        return order;
    }

    private void AdvanceUna()
    {
        while (_sndUna != _sndNxt && _sendRing[_sndUna & _sendMask] is null) _sndUna++;
    }

    // The latest-sent segment a datagram acknowledged counts as one skip for every older segment still in
    // flight whose latest copy went before it. Acknowledgements of segments that were already on their way
    // when a segment went again say nothing about that copy, so they do not count: this keeps a segment from
    // going again and again while the acknowledgements of one window arrive one by one.
    private void CountSkipped(uint sequence, ulong order)
    {
        for (var sn = _sndUna; Diff(sn, sequence) < 0; sn++)
        {
            var segment = _sendRing[sn & _sendMask];
            if (segment is null || segment.SendOrder > order) continue;
            segment.FastAck++;
            if (_fastResend > 0 && segment.FastAck >= _fastResend && segment.Transmissions <= FastResendLimit) HasFastResendDue = true;
        }
    }

    private void GrowCongestionWindow()
    {
        if (_cwnd >= _remoteWindow) return;
        var mss = (uint)_mss;
        if (_cwnd < _ssthresh)
        {
            _cwnd++;
            _incr += mss;
        }
        else
        {
            if (_incr < mss) _incr = mss;
            _incr += mss * mss / _incr + mss / 16;
            if ((_cwnd + 1) * mss <= _incr) _cwnd = (_incr + mss - 1) / mss;
        }
        if (_cwnd > _remoteWindow)
        {
            _cwnd = _remoteWindow;
            _incr = _remoteWindow * mss;
        }
    }
}
