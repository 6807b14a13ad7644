/*
 * Feeds random and damaged frames through the buffer and the decoders and checks limits rather
 * than exact results. Registered builds a fixture with class messages and two script schemas,
 * RandomFrame makes one frame that is often wrong, and Feed runs a single pass and checks the
 * buffer's positions and the memory used. One test cuts long random streams into small chunks; the
 * other changes one byte of a valid frame and looks for the good frame behind it. Fixed seeds make
 * each run repeat the same bytes.
 */
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Tebrin.Game.Common;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.protocol;

// Hostile streams through the receive buffer and every decoder: each pass ends (no hang), raises nothing
// but a protocol fault, keeps the buffer's positions valid and allocates a bounded amount.
public class ReadProtocolFuzzTests
{
    private const int PassAllocationBound = 2 * 1024 * 1024;

    /// <summary>
    /// Id 3999 is left unregistered, so the path for unknown ids is fuzzed too.
    /// </summary>
    private static readonly ushort[] Ids = [1002, 1007, 1016, TestIds.Echo, TestIds.Counted, 3100, 3101, 1001, 3999];

    private static NetFixture Registered()
    {
        var net = new NetFixture(bufferSize: 4096);
        var r = net.Registry;
        r.AddProto<RltLogin>(1002, true, false);
        r.AddProto<RltServerList>(1007, true, false);
        r.AddProto<RltConfig>(1016, true, true);
        r.AddProto<ReqLogin>(1001, true, false);
        TestIds.RegisterAll(r);
        r.AddLuaProto(3100, """
            {"Name":"m","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"n","Type":9},{"Name":"s","Type":104},
             {"Name":"v","Type":101,"Table":[{"Name":"x","Type":7}]},
             {"Name":"o","Type":102,"Table":[{"Name":"a","Type":18},{"Name":"b","Type":11}]}]}
            """, false);
        // The tag byte picks the entry that follows: 1 reads an int, 2 reads a string. Another tag
        // matches neither of the listed values.
        r.AddLuaProto(3101, """
            {"Name":"m","Type":1,"Table":[{"Name":"id","Type":8},
             {"Name":"u","Type":103,"Table":[{"Name":"tag","Type":6,"Enums":[1,2]},{"Name":"one","Type":1,"Table":[{"Name":"a","Type":9}]},{"Name":"two","Type":1,"Table":[{"Name":"b","Type":18}]}]}]}
            """, true);
        // One inflated body may take 64 KiB, a small part of the 2 MiB allowed for a pass.
        net.Buffer.MaxInflatedLength = 65536;
        return net;
    }

    private static byte[] RandomFrame(Random random)
    {
        var id = Ids[random.Next(Ids.Length)];
        var body = new byte[random.Next(0, 120)];
        random.NextBytes(body);
        // Two 0xFF bytes read as a count of 65535, far more than a body of under 120 bytes can
        // hold.
        if (body.Length > 2 && random.Next(3) == 0) body[0] = body[1] = 0xFF; // large counts and lengths
        // About half of the bodies for these ids stay raw, so bytes that are not gzip reach the
        // inflating step as well.
        if (id is 1016 or 3101 or TestIds.Packed && random.Next(2) == 0) body = Wire.Gzip(body);
        var frame = Wire.Frame(id, body);
        // Two draws in twenty damage the length. The rest keep it right, so that most frames get
        // as far as the decoders.
        switch (random.Next(20))
        {
            case 0: // a length of any value
                BitConverter.TryWriteBytes(frame.AsSpan(0, 4), random.Next(int.MinValue, int.MaxValue));
                break;
            case 1: // a length a little off
                BitConverter.TryWriteBytes(frame.AsSpan(0, 4), body.Length + 2 + random.Next(-3, 4));
                break;
        }
        return frame;
    }

    private static void Feed(NetFixture net, byte[] chunk)
    {
        // The counter covers the current thread only, which is enough because the pass decodes on
        // the caller's thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            net.Channel.ServerToClient(net.Buffer, chunk);
        }
        catch (ProtocolException)
        {
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(allocated, 0, PassAllocationBound);
        Assert.InRange(net.Buffer.rIndex, 0, net.Buffer.size - 1);
        Assert.InRange(net.Buffer.length, 0, net.Buffer.size);
    }

    [Fact]
    public void Random_streams_in_random_chunks_end_every_pass_cleanly()
    {
        using var net = Registered();
        using var quiet = new LogCapture();
        var random = new Random(61016);
        for (var round = 0; round < 300; round++)
        {
            var stream = Wire.Concat(Enumerable.Range(0, random.Next(1, 12)).Select(_ => RandomFrame(random)).ToArray());
            // The buffer is not cleared between rounds, so a frame left unfinished by one stream
            // takes its missing bytes from the next.
            for (var at = 0; at < stream.Length;)
            {
                var take = Math.Min(stream.Length - at, random.Next(1, 64));
                Feed(net, stream[at..(at + take)]);
                at += take;
            }
            net.Host.RunFrame();
            net.Handler.Messages.Clear();
            net.Handler.ScriptMessages.Clear();
            quiet.Clear();
        }
    }

    [Fact]
    public void A_flipped_byte_in_any_frame_never_costs_the_next_good_frame_unless_the_length_was_hit()
    {
        using var net = Registered();
        using var quiet = new LogCapture();
        var sentinel = Wire.Frame(TestIds.Echo, Wire.Body().I32(77).Str("ok"));
        byte[][] valid =
        [
            Wire.Frame(1002, Wire.Body().U8(1).I32(5).Str("token").I64(99).U32(1).Str("dev")),
            Wire.Frame(1007, Wire.Body().U16(1).U8(1).U16(1).Str("h").I32(1).Bool(true)),
            Wire.Frame(1016, Wire.Gzip(Wire.Body().U16(1).Str("f").U8(0).BigStr("a,b\n1,2").Bytes)),
            Wire.Frame(3100, Wire.Body().I32(1).BigStr("s").U16(1).I16(2).U16(1).Str("a").I64(3)),
            Wire.Frame(3101, Wire.Gzip(Wire.Body().U16(2).U8(1).I32(4).U8(2).Str("b").Bytes)),
        ];
        var random = new Random(7);
        foreach (var frame in valid)
        {
            for (var i = 0; i < 400; i++)
            {
                var copy = (byte[])frame.Clone();
                var at = random.Next(copy.Length);
                copy[at] = (byte)random.Next(256);
                // Without this, a sentinel delivered in an earlier round could satisfy the check
                // below.
                net.Handler.Messages.Clear();
                Feed(net, Wire.Concat(copy, sentinel));
                net.Host.RunFrame();
                // Bytes 0 to 3 are the length field. A change from byte 4 on hits the id or the
                // body, so the frame still ends in the right place.
                if (at >= 4) Assert.Contains(net.Handler.Messages, m => m is Echo { N: 77 });
                // A damaged length can leave bytes waiting for a frame that never completes; they
                // would swallow the next round's input.
                net.Buffer.Clear();
                quiet.Clear();
            }
        }
    }
}
