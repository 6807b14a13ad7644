using System.Buffers.Binary;
using Platform.Net.Kcp;
using Xunit;

namespace Platform.Tests.Net.Kcp;

/// <summary>Retransmission, acknowledgement and windows of the core, on a manual clock with datagrams
/// carried (or lost) by hand.</summary>
public sealed class KcpArqTests
{
    private static uint Sequence(byte[] datagram) => BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(12));

    private static byte Command(byte[] datagram) => datagram[4];

    [Theory]
    // Normal mode: the first resend waits an eighth more, then each time-out adds the larger of the
    // segment's time-out and the current one (doubling). No-delay mode: each time-out adds half.
    [InlineData(false, new uint[] { 0, 230, 630, 1430 })]
    [InlineData(true, new uint[] { 0, 200, 500, 950 })]
    public void A_lost_push_is_sent_again_when_its_timeout_runs_out_and_the_timeout_backs_off(bool noDelay, uint[] expectedTimes)
    {
        var end = new CoreEnd(new KcpSettings { NoDelay = noDelay, IntervalMs = 10, NoCongestionWindow = true });
        end.Core.Send("lost"u8);
        var sentAt = new List<uint>();
        for (uint t = 0; t <= 1500; t += 10)
        {
            end.Core.Update(t);
            sentAt.AddRange(end.Take().Where(d => Command(d) == 81).Select(_ => t));
        }
        Assert.Equal(expectedTimes, sentAt);
        Assert.Equal(3, end.Counters.Retransmissions);
    }

    [Theory]
    // Round trip of 4 ms: time-out 4 + max(interval 10, 4 x 2) = 14, held up by the minimum.
    [InlineData(30, 4, 30u)]
    [InlineData(100, 4, 100u)]
    [InlineData(5, 4, 14u)]
    // Round trip of 100 ms: 100 + 4 x 50.
    [InlineData(30, 100, 300u)]
    public void The_timeout_follows_the_measured_round_trip_and_never_falls_below_the_minimum(int minRto, uint rtt, uint expectedRto)
    {
        var settings = new KcpSettings { Conversation = 7, NoDelay = true, IntervalMs = 10, NoCongestionWindow = true, MinRtoMs = minRto };
        var sender = new CoreEnd(settings);
        var receiver = new CoreEnd(settings);
        sender.Core.Update(0);
        receiver.Core.Update(0);
        sender.Core.Send("x"u8);
        sender.Core.Update(10);
        foreach (var d in sender.Take()) receiver.Core.Input(d, 10);
        receiver.Core.Flush();
        foreach (var d in receiver.Take()) sender.Core.Input(d, 10 + rtt);
        Assert.Equal(expectedRto, sender.Core.Rto);
        Assert.Equal(0, sender.Core.WaitingSegments);
    }

    [Theory]
    // Each datagram of acknowledgements past a lost segment counts one skip; at the fast-resend count the
    // segment goes again at the next flush instead of after its time-out (200 ms at first).
    [InlineData(2, 1, 200u)]
    [InlineData(2, 2, 10u)]
    [InlineData(1, 1, 10u)]
    [InlineData(0, 4, 200u)]
    public void A_segment_skipped_by_enough_acknowledgements_is_sent_again_early(int fastResend, int skips, uint expectedResendAt)
    {
        var settings = new KcpSettings { Conversation = 1, NoDelay = true, IntervalMs = 10, NoCongestionWindow = true, FastResend = fastResend };
        var sender = new CoreEnd(settings);
        var receiver = new CoreEnd(settings);
        receiver.Core.Update(0);
        for (var i = 0; i < 5; i++) sender.Core.Send([(byte)i]);
        sender.Core.Update(0);
        var pushes = sender.Take().SelectMany(Split).ToList();
        Assert.Equal(5, pushes.Count);
        // Segment 0 is lost; the receiver acknowledges each later one in its own datagram.
        foreach (var push in pushes.Skip(1).Take(skips))
        {
            receiver.Core.Input(push, 5);
            receiver.Core.Flush();
            foreach (var ack in receiver.Take()) sender.Core.Input(ack, 6);
        }
        uint? resentAt = null;
        for (uint t = 10; t <= 300 && resentAt is null; t += 10)
        {
            sender.Core.Update(t);
            if (sender.Take().SelectMany(Split).Any(d => Command(d) == 81 && Sequence(d) == 0)) resentAt = t;
        }
        Assert.Equal(expectedResendAt, resentAt);
        Assert.Equal(expectedResendAt < 200 ? 1 : 0, sender.Counters.FastRetransmissions);
    }

    [Fact]
    public void A_segment_sent_again_is_not_sent_again_for_acknowledgements_of_segments_that_left_before_it()
    {
        var settings = new KcpSettings { Conversation = 9, NoDelay = true, IntervalMs = 10, FastResend = 2, NoCongestionWindow = true };
        var sender = new CoreEnd(settings);
        var receiver = new CoreEnd(settings);
        receiver.Core.Update(0);
        for (var i = 0; i < 10; i++) sender.Core.Send([(byte)i]);
        sender.Core.Update(0);
        var first = sender.Take().SelectMany(Split).ToList();

        int ResentZero()
        {
            sender.Core.Flush();
            return sender.Take().SelectMany(Split).Count(d => d[4] == 81 && BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12)) == 0);
        }

        void Acknowledge(byte[] push)
        {
            receiver.Core.Input(push, 1);
            receiver.Core.Flush();
            foreach (var ack in receiver.Take()) sender.Core.Input(ack, 2);
        }

        // Segment 0 is lost; two acknowledgements past it send it again, and that copy is lost too.
        Acknowledge(first[1]);
        Acknowledge(first[2]);
        Assert.Equal(1, ResentZero());
        // Seven more acknowledgements of segments that left with the first copy: no new copy.
        foreach (var push in first.Skip(3)) Acknowledge(push);
        Assert.Equal(0, ResentZero());
        // Two segments sent after the second copy are acknowledged: it is sent once more.
        sender.Core.Send([10]);
        sender.Core.Send([11]);
        sender.Core.Flush();
        var later = sender.Take().SelectMany(Split).ToList();
        Acknowledge(later[0]);
        Acknowledge(later[1]);
        Assert.Equal(1, ResentZero());
        Assert.Equal(2, sender.Counters.FastRetransmissions);
    }

    [Fact]
    public void Una_of_any_segment_from_the_peer_releases_everything_below_it_when_its_acks_were_lost()
    {
        var settings = CoreEnd.Fast();
        var a = new CoreEnd(settings);
        var b = new CoreEnd(settings);
        a.Core.Update(0);
        b.Core.Update(0);
        for (var i = 0; i < 3; i++) a.Core.Send([(byte)i]);
        a.Core.Update(10);
        foreach (var d in a.Take()) b.Core.Input(d, 11);
        b.Core.Update(10);
        b.Take(); // the acknowledgements are lost
        Assert.Equal(3, a.Core.WaitingSegments);
        b.Core.Send("reply"u8);
        b.Core.Update(20);
        foreach (var d in b.Take()) a.Core.Input(d, 21);
        Assert.Equal(0, a.Core.WaitingSegments);
        Assert.Equal(3u, a.Core.SendUna);
        for (uint t = 30; t < 400; t += 10) a.Core.Update(t);
        Assert.Equal(0, a.Counters.Retransmissions);
        Assert.Equal(["reply"u8.ToArray()], a.ReceiveAll());
    }

    [Fact]
    public void With_the_congestion_window_a_sender_starts_with_one_segment_and_grows_with_acknowledgements()
    {
        var settings = new KcpSettings { Conversation = 1, NoDelay = true, IntervalMs = 10, SendWindow = 64 };
        var sender = new CoreEnd(settings);
        var receiver = new CoreEnd(settings);
        receiver.Core.Update(0);
        for (var i = 0; i < 100; i++) sender.Core.Send([(byte)i]);
        var perFlush = new List<int>();
        for (uint t = 0; t < 80; t += 10)
        {
            sender.Core.Update(t);
            var pushes = sender.Take().SelectMany(Split).ToList();
            perFlush.Add(pushes.Count);
            foreach (var p in pushes) receiver.Core.Input(p, t + 1);
            receiver.Core.Flush();
            foreach (var ack in receiver.Take()) sender.Core.Input(ack, t + 2);
        }
        // Nothing before the first flush sets the window to one; slow start up to the threshold of 2; then
        // each datagram of acknowledgements adds mss²/incr + mss/16 bytes, and the window takes the next
        // whole segment once the bytes reach it.
        Assert.Equal([0, 1, 2, 2, 4, 4, 4, 4], perFlush);
    }

    [Fact]
    public void Without_the_congestion_window_the_whole_send_window_goes_out_at_once_and_a_timeout_does_not_hold_it_back()
    {
        var settings = CoreEnd.Fast(sendWindow: 64);
        var sender = new CoreEnd(settings);
        for (var i = 0; i < 100; i++) sender.Core.Send([(byte)i]);
        sender.Core.Update(0);
        Assert.Equal(64, sender.Take().SelectMany(Split).Count());
        for (uint t = 10; t <= 200; t += 10) sender.Core.Update(t);
        Assert.Equal(64, sender.Take().SelectMany(Split).Count(d => Command(d) == 81));
        Assert.Equal(1u, sender.Core.CongestionWindow);
    }

    [Fact]
    public void A_receiver_that_stops_reading_closes_the_window_and_the_sender_resumes_after_it_reads()
    {
        var settings = CoreEnd.Fast(receiveWindow: 128);
        var sender = new CoreEnd(settings);
        var receiver = new CoreEnd(settings);
        for (var i = 0; i < 300; i++) sender.Core.Send(BitConverter.GetBytes(i));
        var asks = 0;
        var received = new List<int>();
        for (uint t = 0; t < 30000; t += 10)
        {
            sender.Core.Update(t);
            receiver.Core.Update(t);
            foreach (var d in sender.Take())
            {
                asks += Split(d).Count(s => Command(s) == 83);
                receiver.Core.Input(d, t);
            }
            foreach (var d in receiver.Take()) sender.Core.Input(d, t);
            if (t == 20000) received.AddRange(receiver.ReceiveAll().Select(m => BitConverter.ToInt32(m)));
            if (t == 20000) Assert.Equal(0u, sender.Core.RemoteWindow);
            if (t > 20000) received.AddRange(receiver.ReceiveAll().Select(m => BitConverter.ToInt32(m)));
        }
        Assert.InRange(asks, 1, 3);
        Assert.Equal(Enumerable.Range(0, 300), received);
    }

    /// <summary>The segments of a datagram, each as its own array.</summary>
    internal static IEnumerable<byte[]> Split(byte[] datagram)
    {
        var offset = 0;
        while (offset + 24 <= datagram.Length)
        {
            var length = 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(offset + 20));
            yield return datagram.AsSpan(offset, length).ToArray();
            offset += length;
        }
    }
}
