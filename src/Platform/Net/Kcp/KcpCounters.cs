namespace Platform.Net.Kcp;

/// <summary>
/// What a session (or an endpoint, for datagrams that reach no session) dropped or sent again. Counted on
/// the layer's thread, readable from any thread. A segment that is dropped ends the reading of its
/// datagram: the segments before it in the same datagram count, the bytes after it cannot be trusted.
/// </summary>
public sealed class KcpCounters
{
    private long _wrongConversation;
    private long _truncated;
    private long _unknownCommand;
    private long _badChecksum;
    private long _retransmissions;
    private long _fastRetransmissions;
    private long _overflow;

    /// <summary>Segments whose conversation id is not the session's (for an endpoint: datagrams from a new
    /// address that do not open the configured conversation).</summary>
    public long WrongConversation => Volatile.Read(ref _wrongConversation);

    /// <summary>Segments whose length runs past the end of the datagram, and datagrams or trailing bytes too
    /// short for a header.</summary>
    public long Truncated => Volatile.Read(ref _truncated);

    /// <summary>Segments with a command byte other than push, ack, window ask and window tell.</summary>
    public long UnknownCommand => Volatile.Read(ref _unknownCommand);

    /// <summary>Datagrams whose CRC32 does not match (only when the check is on).</summary>
    public long BadChecksum => Volatile.Read(ref _badChecksum);

    /// <summary>Segments sent again because their retransmission time-out ran out.</summary>
    public long Retransmissions => Volatile.Read(ref _retransmissions);

    /// <summary>Segments sent again early because later segments were acknowledged past them.</summary>
    public long FastRetransmissions => Volatile.Read(ref _fastRetransmissions);

    /// <summary>Datagrams dropped because the layer's thread fell too far behind the socket.</summary>
    public long Overflow => Volatile.Read(ref _overflow);

    internal void AddWrongConversation() => Interlocked.Increment(ref _wrongConversation);

    internal void AddTruncated() => Interlocked.Increment(ref _truncated);

    internal void AddUnknownCommand() => Interlocked.Increment(ref _unknownCommand);

    internal void AddBadChecksum() => Interlocked.Increment(ref _badChecksum);

    internal void AddRetransmission() => Interlocked.Increment(ref _retransmissions);

    internal void AddFastRetransmission() => Interlocked.Increment(ref _fastRetransmissions);

    internal void AddOverflow() => Interlocked.Increment(ref _overflow);
}
