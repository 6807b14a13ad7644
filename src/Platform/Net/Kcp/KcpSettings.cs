namespace Platform.Net.Kcp;

/// <summary>
/// The settings of a KCP conversation. Both ends should agree on <see cref="Conversation"/>,
/// <see cref="Crc32Check"/> and, for the largest message, on the MTU; everything else is local tuning.
/// The defaults are the protocol's own (normal mode, 100 ms interval, windows 32/128, MTU 1400).
/// </summary>
public sealed class KcpSettings
{
    /// <summary>Conversation id carried by every segment; segments with another id are dropped.</summary>
    public uint Conversation { get; init; }

    /// <summary>No-delay mode: retransmission time-outs back off by half instead of doubling, the first
    /// retransmission comes without the extra eighth, and the minimum time-out defaults to 30 ms, not 100.</summary>
    public bool NoDelay { get; init; }

    /// <summary>Milliseconds between flushes of the update loop; kept within 10..5000.</summary>
    public int IntervalMs { get; init; } = 100;

    /// <summary>Resend a segment once this many later segments were acknowledged; 0 turns fast resend off.</summary>
    public int FastResend { get; init; }

    /// <summary>Send as far as the send and remote windows allow, without the congestion window.</summary>
    public bool NoCongestionWindow { get; init; }

    /// <summary>Segments that may be in flight unacknowledged.</summary>
    public int SendWindow { get; init; } = 32;

    /// <summary>Segments the receiver holds; never below 128, so that the largest message fits.</summary>
    public int ReceiveWindow { get; init; } = 128;

    /// <summary>The largest datagram in bytes, headers included.</summary>
    public int Mtu { get; init; } = 1400;

    /// <summary>Lower bound of the retransmission time-out in ms; null takes the default of the mode.</summary>
    public int? MinRtoMs { get; init; }

    /// <summary>Each datagram starts with 4 bytes of CRC32 (IEEE, little-endian) over the rest; datagrams
    /// that do not match are dropped. Both ends must agree.</summary>
    public bool Crc32Check { get; init; }

    /// <summary>Send acknowledgements at once after each received datagram instead of at the next flush.</summary>
    public bool AckNoDelay { get; init; }

    /// <summary>A session that hears nothing from its peer for this long closes as timed out; 0 never.</summary>
    public long IdleTimeoutMs { get; init; }

    /// <summary>A segment sent this many times without acknowledgement ends the session as a dead link.</summary>
    public int DeadLink { get; init; } = 20;

    /// <summary>Bytes each datagram reserves in front of its segments for the layer's own framing.</summary>
    internal int ReservedBytes => Crc32Check ? 4 : 0;

    internal void Validate()
    {
        if (Mtu < 50 || Mtu - KcpHeader.Size - ReservedBytes < 1 || Mtu > 65507)
            throw new ArgumentOutOfRangeException(nameof(Mtu), Mtu, "The MTU must be between 50 and 65507 bytes.");
        if (SendWindow is < 1 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(SendWindow), SendWindow, "The send window must be between 1 and 65535 segments.");
        if (ReceiveWindow is < 1 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(ReceiveWindow), ReceiveWindow, "The receive window must be between 1 and 65535 segments.");
        if (FastResend < 0) throw new ArgumentOutOfRangeException(nameof(FastResend), FastResend, "Fast resend cannot be negative.");
        if (MinRtoMs is < 0 or > (int)KcpRttEstimator.MaxRto)
            throw new ArgumentOutOfRangeException(nameof(MinRtoMs), MinRtoMs, "The minimum time-out must be between 0 and 60000 ms.");
        if (DeadLink < 1) throw new ArgumentOutOfRangeException(nameof(DeadLink), DeadLink, "The dead-link count must be positive.");
        if (IdleTimeoutMs < 0) throw new ArgumentOutOfRangeException(nameof(IdleTimeoutMs), IdleTimeoutMs, "The idle time-out cannot be negative.");
    }
}
