/*
 * Checks how a KCP core splits messages into segments and joins them again. Each test queues data
 * with Send, calls Update to flush it and collects the datagrams with Take; three of them read the
 * header fields or datagram sizes, and two feed the datagrams to a second core through Input. No
 * network or real clock is involved: the test passes each time as a number.
 */
using System.Buffers.Binary;
using Platform.Net.Kcp;
using Xunit;

namespace Platform.Tests.Net.Kcp;

public sealed class KcpFragmentationTests
{
    /// <summary>
    /// i * 7 alone repeats every 256 bytes as a byte; i / 251 adds a slow drift, so index 0 gives 0
    /// but index 256 gives 1, and misplaced data shows up.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    [Fact]
    public void A_message_longer_than_the_mtu_goes_as_fragments_counting_down_to_zero_and_arrives_whole()
    {
        var sender = new CoreEnd(CoreEnd.Fast());
        var receiver = new CoreEnd(CoreEnd.Fast());
        var message = Pattern(5000);
        Assert.True(sender.Core.Send(message));
        sender.Core.Update(0);
        var datagrams = sender.Take();
        // 1400 - 24 = 1376 payload bytes per segment; one segment per datagram since two do not fit.
        Assert.Equal([(3, 1376), (2, 1376), (1, 1376), (0, 872)],
            datagrams.Select(d => ((int)d[5], (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(20)))));
        Assert.All(datagrams, d => Assert.True(d.Length <= 1400));
        // Offset 12 holds the sequence number, which rises while the fragment number at offset 5
        // falls.
        Assert.Equal([0u, 1u, 2u, 3u], datagrams.Select(d => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12))));

        receiver.Core.Update(0);
        foreach (var d in datagrams) receiver.Core.Input(d, 1);
        Assert.Equal(message, Assert.Single(receiver.ReceiveAll()));
    }

    [Fact]
    public void Fragments_arriving_out_of_order_make_no_message_until_the_last_one_is_in()
    {
        var sender = new CoreEnd(CoreEnd.Fast(mtu: 200));
        var receiver = new CoreEnd(CoreEnd.Fast(mtu: 200));
        var first = Pattern(900);
        var second = Pattern(10);
        sender.Core.Send(first);
        sender.Core.Send(second);
        sender.Core.Update(0);
        var datagrams = sender.Take();
        // 200 - 24 = 176 payload bytes, so 900 bytes make five full fragments and one of 20. The
        // 10-byte message fits behind that last one, hence six datagrams for seven segments.
        Assert.Equal(6, datagrams.Count);
        receiver.Core.Update(0);
        foreach (var d in datagrams.Skip(1).Reverse()) receiver.Core.Input(d, 1);
        // The second message is already complete here, but it must wait behind the unfinished
        // first one.
        Assert.Equal(-1, receiver.Core.PeekSize());
        Assert.Empty(receiver.ReceiveAll());
        receiver.Core.Input(datagrams[0], 2);
        Assert.Equal(900, receiver.Core.PeekSize());
        Assert.Equal([first, second], receiver.ReceiveAll());
    }

    [Fact]
    public void A_message_needs_fewer_than_128_fragments_and_an_empty_message_is_one_empty_segment()
    {
        var sender = new CoreEnd(CoreEnd.Fast(mtu: 124));
        Assert.Equal(100, sender.Core.Mss);
        Assert.Equal(12700, sender.Core.MaxMessageSize);
        // 12701 bytes would need 128 fragments of 100; the refusal must leave nothing queued.
        Assert.False(sender.Core.Send(new byte[12701]));
        Assert.Equal(0, sender.Core.WaitingSegments);
        Assert.True(sender.Core.Send(new byte[12700]));
        Assert.True(sender.Core.Send([]));
        // 127 fragments plus one segment for the empty message.
        Assert.Equal(128, sender.Core.WaitingSegments);

        var receiver = new CoreEnd(CoreEnd.Fast(mtu: 124));
        sender.Core.Update(0);
        receiver.Core.Update(0);
        foreach (var d in sender.Take()) receiver.Core.Input(d, 1);
        Assert.Equal([12700, 0], receiver.ReceiveAll().Select(m => m.Length));
    }

    [Fact]
    public void The_crc_check_reserves_four_bytes_of_each_datagram()
    {
        var core = new CoreEnd(new KcpSettings { Mtu = 124, Crc32Check = true, NoCongestionWindow = true });
        // 124 - 24 header bytes - 4 checksum bytes = 96, so 200 bytes split into 96 + 96 + 8.
        Assert.Equal(96, core.Core.Mss);
        core.Core.Send(Pattern(200));
        core.Core.Update(0);
        Assert.Equal([124, 124, 4 + 24 + 8], core.Take().Select(d => d.Length));
    }
}
