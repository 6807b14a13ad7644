namespace Platform.Net.Kcp;

/// <summary>One segment held by a <see cref="KcpCore"/>: its fragment and sequence number, its payload and, while it waits
/// for an acknowledgement, its retransmission state. Segments are pooled by their core.</summary>
internal sealed class KcpSegment
{
    public byte Fragment;
    public uint Sequence;

    /// <summary>Place of its latest transmission in the order of all the core's transmissions (from 1).</summary>
    public ulong SendOrder;

    /// <summary>When the segment is due for retransmission (core clock, ms).</summary>
    public uint ResendAt;

    /// <summary>The segment's own retransmission time-out, backed off on each time-out.</summary>
    public uint Rto;

    /// <summary>How many acknowledgements of later segments arrived since it was last sent.</summary>
    public uint FastAck;

    /// <summary>How many times it was sent.</summary>
    public uint Transmissions;

    public byte[] Data;
    public int Length;

    public KcpSegment(int capacity) => Data = new byte[capacity];

    public ReadOnlySpan<byte> Payload => Data.AsSpan(0, Length);

    /// <summary>Makes room for <paramref name="length"/> payload bytes and sets the length.</summary>
    public void Resize(int length)
    {
        if (Data.Length < length) Data = new byte[length];
        Length = length;
    }
}
