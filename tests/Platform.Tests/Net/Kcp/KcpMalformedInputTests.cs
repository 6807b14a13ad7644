/*
 * Feeds damaged, foreign and random datagrams to a KCP core and checks that it drops them, counts
 * them and keeps working. The theory places one bad segment behind a good one and looks at
 * delivery, counters and acknowledgements. The last test records traffic from a peer core, has
 * Fuzz alter it in a reused buffer, and runs the core over it while measuring allocations on the
 * current thread. Segment builds the handmade input for these cases.
 */
using System.Buffers.Binary;
using Platform.Net.Kcp;
using Xunit;

namespace Platform.Tests.Net.Kcp;

public sealed class KcpMalformedInputTests
{
    private const uint Conv = 7;

    /// <summary>
    /// The length argument replaces the true payload size in the header only, so a segment can
    /// claim more bytes than it carries.
    /// </summary>
    private static byte[] Segment(uint conv, byte cmd, uint sn, ReadOnlySpan<byte> payload, uint? length = null)
    {
        var bytes = new byte[24 + payload.Length];
        new KcpHeader(conv, cmd, 0, 128, 1, sn, 0, length ?? (uint)payload.Length).Write(bytes);
        payload.CopyTo(bytes.AsSpan(24));
        return bytes;
    }

    /// <summary>
    /// The flag is false where following bytes would repair the damage: a claimed length of 4 with
    /// 3 bytes present would borrow one from the next segment, and a header cut to 20 bytes would
    /// be completed by it. A length of uint.MaxValue stays too long whatever follows.
    /// </summary>
    public static TheoryData<string, byte[], bool> BadSegments => new()
    {
        // kind, the bad segment, whether a good segment may follow it in the datagram
        { "wrong conversation", Segment(Conv + 1, 81, 1, "bad"u8), true },
        { "unknown command 80", Segment(Conv, 80, 1, "bad"u8), true },
        { "unknown command 85", Segment(Conv, 85, 1, "bad"u8), true },
        { "length past the datagram", Segment(Conv, 81, 1, "bad"u8, length: 4), false },
        { "length near 4 GiB", Segment(Conv, 81, 1, "bad"u8, length: uint.MaxValue), true },
        { "header cut short", Segment(Conv, 81, 1, "bad"u8)[..20], false },
    };

    [Theory]
    [MemberData(nameof(BadSegments))]
    public void A_bad_segment_is_dropped_and_counted_and_ends_its_datagram_while_the_segments_before_it_stay(string kind, byte[] bad, bool followed)
    {
        var end = new CoreEnd(CoreEnd.Fast());
        end.Core.Update(0);
        // The trailing segment has the next sequence number, 1, so it would be delivered if
        // decoding went on past the bad one.
        byte[] datagram = [.. Segment(Conv, 81, 0, "good"u8), .. bad, .. followed ? Segment(Conv, 81, 1, "after"u8) : []];
        end.Core.Input(datagram, 1);

        Assert.Equal(["good"u8.ToArray()], end.ReceiveAll());
        Assert.Equal(1u, end.Core.ReceiveNext);
        var counts = (end.Counters.WrongConversation, end.Counters.UnknownCommand, end.Counters.Truncated);
        // Comparing all three counters at once also proves that a bad segment is not counted under
        // a second heading.
        Assert.Equal(kind switch
        {
            "wrong conversation" => (1L, 0L, 0L),
            "unknown command 80" or "unknown command 85" => (0, 1, 0),
            _ => (0, 0, 1),
        }, counts);

        // Only the good segment is acknowledged.
        end.Core.Update(10);
        // One datagram of 24 bytes is a single header, and offset 12 names sequence 0; an ack for
        // the bad or the trailing segment would make it longer.
        var ack = Assert.Single(end.Take());
        Assert.Equal(24, ack.Length);
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(12)));
    }

    [Fact]
    public void A_datagram_shorter_than_a_header_is_counted_as_truncated()
    {
        var end = new CoreEnd(CoreEnd.Fast());
        // 23 bytes is one short of a header. The empty datagram counts too, which gives 2.
        end.Core.Input(new byte[23], 0);
        end.Core.Input([], 0);
        Assert.Equal(2, end.Counters.Truncated);
    }

    [Fact]
    public void Random_and_mutated_datagrams_never_throw_and_allocate_a_bounded_amount()
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(20240611);
        var counters = new KcpCounters();
        var core = new KcpCore(CoreEnd.Fast(), _ => { }, counters);
        var peer = new CoreEnd(CoreEnd.Fast());
        var buffer = new byte[core.MaxMessageSize + core.Mss];
        // Real traffic from a peer to mutate: pushes of several sizes, fragments, acks and probes.
        for (var i = 0; i < 40; i++) peer.Core.Send(new byte[random.Next(0, 4000)]);
        peer.Core.Update(0);
        // A window ask (83) and a push (81) make the next flush add a window tell and an ack to
        // the samples.
        peer.Core.Input(Segment(Conv, 83, 0, []), 0);
        peer.Core.Input(Segment(Conv, 81, 0, "x"u8), 0);
        peer.Core.Update(10);
        var samples = peer.Take();
        Assert.NotEmpty(samples);

        var scratch = new byte[2048];
        uint now = 0;
        long allocatedInSecondHalf = 0;
        const int rounds = 40000;
        for (var i = 0; i < rounds; i++)
        {
            // Subtracting the counter here and adding it after the loop leaves the difference for
            // the second half, so pools and buffers filled in the first half are not charged. The
            // counter is per thread, so the work must stay on this one.
            if (i == rounds / 2) allocatedInSecondHalf = -GC.GetAllocatedBytesForCurrentThread();
            var datagram = Fuzz(random, samples, scratch);
            core.Input(datagram, now);
            now += (uint)random.Next(0, 40);
            core.Update(now);
            // Complete messages are drained each round, so that a full receive queue does not shut
            // the window for the rest of the run.
            while (core.Receive(buffer) >= 0)
            {
            }
            // Nothing is sent through this core, so input alone must not put segments in its send
            // queue.
            if (core.WaitingSegments != 0) Assert.Fail("The core queued segments of its own.");
        }
        allocatedInSecondHalf += GC.GetAllocatedBytesForCurrentThread();
        // Guards the test itself: the fuzzing must really have reached the rejecting paths.
        Assert.True(counters.Truncated + counters.WrongConversation + counters.UnknownCommand > 1000);
        // Segments are pooled and every buffer is bounded by the windows: once warm, the core allocates
        // (almost) nothing more, however many datagrams come.
        Assert.InRange(allocatedInSecondHalf, 0, 64 * 1024);
    }

    // Returns a view into the scratch array, so that the fuzzing itself allocates nothing.
    private static ReadOnlySpan<byte> Fuzz(Random random, List<byte[]> samples, byte[] scratch)
    {
        // Kind 0 is pure noise of 0 to 1499 bytes; 1 overwrites bytes, 2 rewrites header fields
        // and 3 cuts the end off a recorded sample.
        var kind = random.Next(4);
        if (kind == 0)
        {
            var length = random.Next(0, 1500);
            random.NextBytes(scratch.AsSpan(0, length));
            return scratch.AsSpan(0, length);
        }
        var sample = samples[random.Next(samples.Count)];
        var span = scratch.AsSpan(0, sample.Length);
        sample.CopyTo(span);
        var edits = random.Next(1, 6);
        for (var e = 0; e < edits; e++)
        {
            // Repeated cuts can leave an empty span; Next(0) then returns 0, and the cutting case
            // does not use the index.
            var at = random.Next(span.Length);
            switch (kind)
            {
                case 1:
                    span[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // Keep the conversation; change a field that steers the decoder.
                    var field = random.Next(5);
                    // Commands 79 to 86 cover the four known ones, 81 to 84, and neighbours on
                    // both sides. In the fields below, negative numbers wrap as uint: -5 becomes
                    // 4294967291, a length close to the top of the range.
                    if (field == 0) span[4] = (byte)random.Next(79, 87);
                    else if (field == 1) span[5] = (byte)random.Next(256);
                    else if (field == 2) BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)random.Next(-300, 300));
                    else if (field == 3) BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)random.Next(-300, 300));
                    else BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)random.Next(-5, 3000));
                    break;
                default:
                    // The + 1 lets a cut keep the whole span as well as empty it.
                    span = span[..random.Next(span.Length + 1)];
                    break;
            }
        }
        return span;
    }
}
