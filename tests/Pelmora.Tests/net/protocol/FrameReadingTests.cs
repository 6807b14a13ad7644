/*
 * Drives the receive buffer and the decoding chain with hand-built frames, good and damaged, and
 * checks what reaches the handler, what is logged and where the buffer's read position ends. Bytes
 * go in through net.Receive, or through WriteReceived followed by ServerToClient; in the second
 * form nothing is delivered until Host.RunFrame. A fault inside one frame costs only that frame,
 * because its length still tells where the next begins. A length that cannot be right loses that
 * boundary, so the whole buffer is cleared and ProtocolException is thrown.
 */
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.protocol;

// Received bytes, fed chunk by chunk into a transport's receive buffer and through the standard chain, come
// out as the messages of every complete frame, in frame order, on the main thread.
public class FrameReadingTests
{
    private static byte[] E(int n, string s) => Wire.Frame(TestIds.Echo, Wire.Body().I32(n).Str(s));

    /// <summary>
    /// An Echo frame is 4 length bytes, 2 id bytes, a 4-byte int, a 2-byte count and the text: 13
    /// bytes for "a". The length field leaves out its own 4 bytes, which gives 9.
    /// </summary>
    private static readonly byte[] A = E(1, "a");    // 13 bytes, length field 9
    private static readonly byte[] B = E(2, "bb");   // 14 bytes
    private static readonly byte[] C = E(3, "ccc");  // 15 bytes, length field 11
    private static readonly byte[] Empty = Wire.Frame(TestIds.Empty, []);
    private static readonly string[] Ab = ["3001:1/a", "3001:2/bb"];

    /// <summary>
    /// Delivered[i] is what arrives after Chunks[i] alone, while ErrorPrefixes covers the error
    /// lines of the whole case in order.
    /// </summary>
    public sealed record Case(byte[][] Chunks, string[][] Delivered, string[] ErrorPrefixes, int BufferSize = 256, int MaxInflated = CompressionHelper.DefaultMaxInflatedLength);

    /// <summary>
    /// BufferSize 16 gives a capacity of 32. Frames of 13, 6 and 13 bytes end exactly at 32; after
    /// 13 + 13 = 26 bytes, the 14 bytes of B put 6 before the end and 8 at the start. An incomplete
    /// frame is logged only once 6 bytes are there, so 7 bytes of C give a line and 3 bytes of B
    /// give none. The gzip bomb needs a larger buffer because 2,000,000 bytes cannot deflate below
    /// about 1,900.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["5 bytes, then 1"] = new([Empty[..5], Empty[5..]], [[], ["3002"]], []),
        ["2½ frames, then the rest"] = new([Wire.Concat(A, B, C[..7]), C[7..]], [Ab, ["3001:3/ccc"]],
            ["协议解析出错，缓冲区长度小于协议长度 11"]),
        ["a partial length field after a frame waits without a line"] = new([Wire.Concat(A, B[..3]), B[3..]], [["3001:1/a"], ["3001:2/bb"]], []),
        ["a frame ending exactly at the capacity"] = new([Wire.Concat(A, Empty), A, C], [["3001:1/a", "3002"], ["3001:1/a"], ["3001:3/ccc"]], [], BufferSize: 16),
        ["a frame wrapping the capacity"] = new([Wire.Concat(A, A), B, C], [["3001:1/a", "3001:1/a"], ["3001:2/bb"], ["3001:3/ccc"]], [], BufferSize: 16),
        ["an empty body"] = new([Empty], [["3002"]], []),
        ["an unknown id between two good frames"] = new([Wire.Concat(A, Wire.Frame(3999, [1, 2, 3]), B)], [Ab],
            ["proto 3999 not add", "null proto 3999"]),
        ["a request id sent by the server"] = new([Wire.Concat(A, Wire.Frame(TestIds.Ask, new byte[10]), B)], [Ab],
            ["proto 3003 not add", "null proto 3003"]),
        ["a gzip body"] = new([Wire.Frame(TestIds.Packed, Wire.Gzip(Wire.Body().BigStr(new string('x', 5000)).Bytes))], [["3004:5000"]], []),
        ["a corrupt gzip body between two good frames"] = new([Wire.Concat(A, Wire.Frame(TestIds.Packed, [0x1F, 0x8B, 8, 0, 9, 9, 9]), B)], [Ab],
            ["proto 3004 skipped"]),
        ["a gzip bomb between two good frames"] = new([Wire.Concat(A, Wire.Frame(TestIds.Packed, Wire.Gzip(new byte[2_000_000])), B)], [Ab],
            ["proto 3004 skipped"], BufferSize: 16384, MaxInflated: 65536),
        ["a body shorter than its fields"] = new([Wire.Concat(A, Wire.Frame(TestIds.Echo, Wire.Body().I32(5)), B)], [Ab],
            ["proto 3001 skipped"]),
        ["a string count reaching into the next frame"] = new([Wire.Concat(Wire.Frame(TestIds.Echo, Wire.Body().I32(7).U16(10).Raw("ab"u8.ToArray())), B)], [["3001:2/bb"]],
            ["proto 3001 skipped"]),
        ["an array count the body cannot hold"] = new([Wire.Concat(Wire.Frame(TestIds.Counted, Wire.Body().U16(60000).I32(1)), A)], [["3001:1/a"]],
            ["proto 3005 skipped"]),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Chunks_deliver_the_messages_of_every_complete_frame_in_order(string name)
    {
        var c = Cases[name];
        using var net = new NetFixture(c.BufferSize);
        TestIds.RegisterAll(net.Registry);
        net.Buffer.MaxInflatedLength = c.MaxInflated;
        using var capture = new LogCapture();
        for (var i = 0; i < c.Chunks.Length; i++)
        {
            // Clearing before each chunk ties a message to the chunk that completed its frame.
            net.Handler.Messages.Clear();
            net.Receive(c.Chunks[i]);
            Assert.Equal(c.Delivered[i], net.Handler.Messages.Select(TestIds.Describe));
            // The read position wraps to 0 and never rests at size, even when a frame ends at the
            // capacity.
            Assert.InRange(net.Buffer.rIndex, 0, net.Buffer.size - 1);
        }
        Assert.Equal(0, net.Buffer.length);
        var errors = capture.LinesAt(LogLevel.Error);
        // Comparing the count first makes an unexpected extra line fail the case too.
        Assert.Equal(c.ErrorPrefixes.Length, errors.Count);
        for (var i = 0; i < errors.Count; i++) Assert.StartsWith(c.ErrorPrefixes[i], errors[i], StringComparison.Ordinal);
    }

    [Fact]
    public void Fewer_than_six_unread_bytes_yield_none_and_move_nothing()
    {
        using var net = new NetFixture();
        // Five bytes hold the whole length field but only half of the id, so the read position and
        // the length must stay as they were.
        net.Buffer.WriteReceived(A[..5]);
        Assert.Null(net.Buffer.ReadProtocol());
        Assert.Equal((0, 5), (net.Buffer.rIndex, net.Buffer.length));
    }

    [Fact]
    public void All_frames_of_a_pass_reach_the_handler_in_one_frame_on_the_main_thread()
    {
        using var net = new NetFixture();
        TestIds.RegisterAll(net.Registry);
        var bytes = Wire.Concat(A, B, C);
        var receiver = new Thread(() =>
        {
            net.Buffer.WriteReceived(bytes);
            net.Channel.ServerToClient(net.Buffer);
        });
        receiver.Start();
        // The join ends the decoding pass before the next check, so an empty list shows that
        // messages wait for the main thread and are not merely late.
        receiver.Join();
        Assert.Empty(net.Handler.Messages);
        net.Host.RunFrame();
        Assert.Equal(["3001:1/a", "3001:2/bb", "3001:3/ccc"], net.Handler.Messages.Select(TestIds.Describe));
        Assert.All(net.Handler.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    /// <summary>
    /// A length has to cover at least the 2-byte id. At the top, 509 + 4 = 513 bytes would never
    /// fit into 512. With a maximum of 20, A (9) and C (11) still pass and 21 does not.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(509, 0)]            // capacity 512 less the length field: 508 is the longest frame
    [InlineData(int.MaxValue, 0)]
    [InlineData(21, 20)]            // a configured maximum
    public void A_length_that_cannot_be_framed_clears_the_buffer_and_raises_after_the_frames_before_it(int length, int maxFrame)
    {
        using var net = new NetFixture(bufferSize: 256);
        TestIds.RegisterAll(net.Registry);
        if (maxFrame > 0) net.Buffer.MaxFrameLength = maxFrame;
        using var capture = new LogCapture();
        net.Buffer.WriteReceived(Wire.Concat(A, Wire.FrameWithLength(length, TestIds.Echo, [1, 2, 3, 4]), B));

        var error = Assert.Throws<ProtocolException>(() => net.Channel.ServerToClient(net.Buffer));

        Assert.Equal((0, 0), (net.Buffer.length, net.Buffer.rIndex));
        // Messages decoded before the fault travel in the exception and are still delivered in the
        // next frame. B came after the bad length and is lost with the buffer.
        Assert.Equal(["3001:1/a"], error.Decoded.Select(TestIds.Describe));
        if (length < 2) Assert.Equal(["协议解析出错，协议长度小于2"], capture.LinesAt(LogLevel.Error));
        else Assert.Single(capture.LinesAt(LogLevel.Error));
        net.Host.RunFrame();
        Assert.Equal(["3001:1/a"], net.Handler.Messages.Select(TestIds.Describe));

        net.Receive(C); // the cleared buffer frames the next bytes again
        Assert.Equal(["3001:1/a", "3001:3/ccc"], net.Handler.Messages.Select(TestIds.Describe));
    }

    [Fact]
    public void A_write_that_does_not_fit_is_refused_with_an_error_and_clears_the_buffer()
    {
        using var net = new NetFixture(bufferSize: 16);
        net.Buffer.WriteReceived(A);
        using var capture = new LogCapture();

        // The capacity is 32 and A takes 13, which leaves 19 free: one byte too few for this
        // write.
        Assert.Throws<ProtocolException>(() => net.Buffer.WriteReceived(new byte[20]));

        Assert.Equal(0, net.Buffer.length);
        Assert.Single(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Bytes_larger_than_the_free_space_are_fed_in_pieces_and_lose_nothing()
    {
        using var net = new NetFixture(bufferSize: 16); // capacity 32
        TestIds.RegisterAll(net.Registry);
        // Twenty frames of 13 bytes make 260, about eight times the capacity, so decoding has to
        // free space between the pieces and frames are cut across them.
        var frames = Enumerable.Range(0, 20).Select(i => E(i, "x")).ToArray();

        net.Channel.ServerToClient(net.Buffer, Wire.Concat(frames));
        net.Host.RunFrame();

        Assert.Equal(Enumerable.Range(0, 20).Select(i => "3001:" + i + "/x"), net.Handler.Messages.Select(TestIds.Describe));
        Assert.Equal(0, net.Buffer.length);
    }
}
