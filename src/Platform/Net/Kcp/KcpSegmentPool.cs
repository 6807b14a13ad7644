namespace Platform.Net.Kcp;

/// <summary>Segments a core reuses, so that a steady conversation allocates nothing per segment. Holds at
/// most as many as both windows together; the rest go to the collector.</summary>
internal sealed class KcpSegmentPool(int capacity, int maxCount)
{
    private readonly Stack<KcpSegment> _free = new();

    public KcpSegment Rent(int length)
    {
        var segment = _free.Count > 0 ? _free.Pop() : new KcpSegment(Math.Max(capacity, length));
        segment.Resize(length);
        segment.FastAck = 0;
        segment.Transmissions = 0;
        return segment;
    }

    public void Return(KcpSegment segment)
    {
        if (_free.Count < maxCount) _free.Push(segment);
    }
}
