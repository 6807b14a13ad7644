/*
 * Pins the exact bytes a KCP core reads and writes. Expected segments are assembled by hand in
 * Segment and compared whole with what End's core emits after Input, Send and Update. Update
 * carries the test's own clock in milliseconds, and the cores flush every 10, so the times in the
 * tests decide which datagram holds what. Covered are pushes (81), acks (82), window asks (83) and
 * window tells (84).
 */
using System.Buffers.Binary;
using Platform.Net.Kcp;
using Xunit;

namespace Platform.Tests.Net.Kcp;

/// <summary>The bytes on the wire, written by hand in the published layout: conv u32, cmd u8, frg u8,
/// wnd u16, ts u32, sn u32, una u32, len u32, all little-endian, then the payload.</summary>
public sealed class KcpSegmentLayoutTests
{
    /// <summary>
    /// Four different bytes, so a wrong byte order cannot pass unnoticed.
    /// </summary>
    private const uint Conv = 0x11223344;

    /// <summary>
    /// Writes each field itself instead of using KcpHeader, so an error there cannot cancel out in
    /// the comparison. The length field is taken from the payload.
    /// </summary>
    private static byte[] Segment(uint conv, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[24 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(0), conv);
        bytes[4] = cmd;
        bytes[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), (uint)payload.Length);
        payload.CopyTo(bytes.AsSpan(24));
        return bytes;
    }

    private static CoreEnd End(bool noCongestionWindow = true) => new(new KcpSettings
    {
        Conversation = Conv,
        NoCongestionWindow = noCongestionWindow,
        IntervalMs = 10,
    });

    [Fact]
    public void The_header_is_24_little_endian_bytes_in_wire_order()
    {
        // The values make each field's bytes distinct: 0x0506 must appear as 06 05.
        var header = new KcpHeader(0x11223344, 81, 2, 0x0506, 0x0708090A, 0x0B0C0D0E, 0x0F101112, 0x13141516);
        var bytes = new byte[24];
        header.Write(bytes);
        byte[] expected =
        [
            0x44, 0x33, 0x22, 0x11, 81, 2, 0x06, 0x05,
            0x0A, 0x09, 0x08, 0x07, 0x0E, 0x0D, 0x0C, 0x0B,
            0x12, 0x11, 0x10, 0x0F, 0x16, 0x15, 0x14, 0x13,
        ];
        Assert.Equal(expected, bytes);
        Assert.True(KcpHeader.TryRead(expected, out var read));
        Assert.Equal(header, read);
        // One byte short of a header must be refused.
        Assert.False(KcpHeader.TryRead(expected.AsSpan(0, 23), out _));
    }

    [Fact]
    public void A_push_carries_conv_command_81_the_free_window_the_send_time_and_the_payload()
    {
        var end = End();
        Assert.True(end.Core.Send("hello"u8));
        end.Core.Update(1000);
        var datagram = Assert.Single(end.Take());
        // Window 128 means that the whole receive window is free; sequence and una are 0 because
        // nothing was sent or received before.
        Assert.Equal(Segment(Conv, 81, 0, 128, 1000, 0, 0, "hello"u8), datagram);
    }

    [Fact]
    public void An_ack_echoes_the_pushed_timestamp_and_sequence_with_command_82_and_the_next_expected_sequence_as_una()
    {
        var end = End();
        end.Core.Update(990);
        // The ack must repeat 777, the sender's timestamp, and not the local times 995 or 1000,
        // since the sender measures its round trip with it.
        end.Core.Input(Segment(Conv, 81, 0, 64, 777, 0, 0, "abc"u8), 995);
        end.Core.Update(1000);
        // The message waits unread in the receive queue, so one of the 128 slots is taken.
        Assert.Equal(Segment(Conv, 82, 0, 127, 777, 0, 1, []), Assert.Single(end.Take()));
        Assert.Equal("abc"u8.ToArray(), Assert.Single(end.ReceiveAll()));
    }

    [Fact]
    public void Acks_of_one_flush_share_a_datagram_and_a_duplicate_push_is_acked_again()
    {
        var end = End();
        end.Core.Update(0);
        var pushes = Segment(Conv, 81, 0, 128, 5, 0, 0, "a"u8).Concat(Segment(Conv, 81, 0, 128, 6, 1, 0, "b"u8)).ToArray();
        end.Core.Input(pushes, 8);
        end.Core.Update(10);
        // Both messages are unread, so the window is 128 - 2 = 126, and una is 2 in both acks
        // because both pushes were in before the flush.
        Assert.Equal(Segment(Conv, 82, 0, 126, 5, 0, 2, []).Concat(Segment(Conv, 82, 0, 126, 6, 1, 2, [])).ToArray(), Assert.Single(end.Take()));

        // Sequence 0 again with timestamp 9: the new ack carries 9, as the first ack may have been
        // lost, while the message is not delivered twice.
        end.Core.Input(Segment(Conv, 81, 0, 128, 9, 0, 0, "a"u8), 12);
        end.Core.Update(20);
        Assert.Equal(Segment(Conv, 82, 0, 126, 9, 0, 2, []), Assert.Single(end.Take()));
        Assert.Equal(2, end.ReceiveAll().Count);
    }

    [Fact]
    public void While_the_peer_window_is_zero_nothing_is_pushed_and_a_window_ask_83_goes_out_after_7_seconds()
    {
        var end = End();
        end.Core.Update(0);
        end.Core.Send("queued"u8);
        // A tell with window 0 closes the peer's side before the first flush that could send the
        // queued message.
        end.Core.Input(Segment(Conv, 84, 0, 0, 0, 0, 0, []), 5);
        for (uint t = 10; t < 7010; t += 10) end.Core.Update(t);
        Assert.Empty(end.Take());
        // The flush at 10 is the first to see the closed window, so the ask falls due at 10 +
        // 7000.
        end.Core.Update(7010);
        Assert.Equal(Segment(Conv, 83, 0, 128, 0, 0, 0, []), Assert.Single(end.Take()));

        // The next ask waits half as long again (10.5 s); a window of 1 lets the push out at once.
        for (uint t = 7020; t < 17510; t += 10) end.Core.Update(t);
        Assert.Empty(end.Take());
        // 7010 + 10500 = 17510.
        end.Core.Update(17510);
        Assert.Equal(83, Assert.Single(end.Take())[4]);
        end.Core.Input(Segment(Conv, 84, 0, 1, 0, 0, 0, []), 17515);
        end.Core.Update(17520);
        // Timestamp 17520 and sequence 0 show that this is the push's first transmission.
        Assert.Equal(Segment(Conv, 81, 0, 128, 17520, 0, 0, "queued"u8), Assert.Single(end.Take()));
    }

    [Fact]
    public void A_window_ask_is_answered_by_a_window_tell_84_with_the_free_receive_window()
    {
        var end = End();
        end.Core.Update(0);
        end.Core.Input(Segment(Conv, 81, 0, 128, 1, 0, 0, "x"u8).Concat(Segment(Conv, 83, 0, 128, 0, 0, 0, [])).ToArray(), 3);
        end.Core.Update(10);
        var datagram = Assert.Single(end.Take());
        // The ack comes before the tell, and both count the unread "x": 128 - 1 = 127.
        Assert.Equal(Segment(Conv, 82, 0, 127, 1, 0, 1, []).Concat(Segment(Conv, 84, 0, 127, 0, 0, 1, [])).ToArray(), datagram);
    }

    [Fact]
    public void A_receiver_that_drains_a_full_queue_tells_its_open_window_unasked()
    {
        var end = End();
        end.Core.Update(0);
        // One unread message per slot fills all 128, so the acks must announce window 0.
        for (uint sn = 0; sn < 128; sn++) end.Core.Input(Segment(Conv, 81, 0, 128, 1, sn, 0, [(byte)sn]), 1);
        end.Core.Update(10);
        // The acks may span several datagrams; joined, the first header's window still sits at
        // offset 6.
        var acks = end.Take().SelectMany(d => d).ToArray();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(acks.AsSpan(6)));
        // Emptying the full queue is what triggers the tell. Without it a peer that saw window 0
        // would wait for its own ask, seconds later.
        Assert.Equal(128, end.ReceiveAll().Count);
        end.Core.Update(20);
        Assert.Equal(Segment(Conv, 84, 0, 128, 0, 0, 128, []), Assert.Single(end.Take()));
    }
}
