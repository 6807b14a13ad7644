using Platform.Net.Kcp;

namespace Platform.Tests.Net.Kcp;

/// <summary>One core with the datagrams it wrote, for tests that carry datagrams by hand.</summary>
internal sealed class CoreEnd
{
    private readonly List<byte[]> _written = [];

    public CoreEnd(KcpSettings settings) => Core = new KcpCore(settings, d => _written.Add(d.ToArray()), Counters);

    public KcpCore Core { get; }

    public KcpCounters Counters { get; } = new();

    /// <summary>The datagrams written since the last call.</summary>
    public List<byte[]> Take()
    {
        var taken = _written.ToList();
        _written.Clear();
        return taken;
    }

    /// <summary>Every whole message waiting, in order.</summary>
    public List<byte[]> ReceiveAll()
    {
        var messages = new List<byte[]>();
        var buffer = new byte[Core.MaxMessageSize + Core.Mss];
        int size;
        while ((size = Core.Receive(buffer)) >= 0) messages.Add(buffer.AsSpan(0, size).ToArray());
        return messages;
    }

    /// <summary>Settings of a latency-first link, as a game client configures it.</summary>
    public static KcpSettings Fast(int mtu = 1400, int sendWindow = 256, int receiveWindow = 256) => new()
    {
        Conversation = 7,
        NoDelay = true,
        IntervalMs = 10,
        FastResend = 2,
        NoCongestionWindow = true,
        SendWindow = sendWindow,
        ReceiveWindow = receiveWindow,
        Mtu = mtu,
        MinRtoMs = 30,
    };
}
