/*
 * Checks the sending half of a channel, from a message object to the exact bytes of its frame, and
 * how a chain hands data from one handler to the next. The earlier tests use NetFixture, which
 * supplies a registry and a ready chain; a message id has to be registered there before a message
 * can be sent under it. The last test builds its own Channel from the private handlers Upper and
 * Stop, so the passing rules show without any protocol code.
 */
using Pelmora.Testing.Net;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.protocol;

// The handler chain towards the server (a message becomes one frame) and its pass-through rules.
public class ChannelTests
{
    [Fact]
    public void A_ten_byte_body_for_id_1001_is_framed_behind_its_length_and_id()
    {
        using var net = new NetFixture();
        net.Registry.AddProto<Ask>(1001, true, false);

        var frame = net.Channel.ClientToServer(new Ask { ID = 1001, Big = 0x0102030405060708, Small = -2 });

        // The length field counts the id and the body but not itself: 2 + 8 + 2 = 12, or 0x0C.
        // Integers are little-endian, so 1001 (0x03E9) goes out as E9 03.
        Assert.Equal(Wire.Concat([0x0C, 0x00, 0x00, 0x00, 0xE9, 0x03], Wire.Body().I64(0x0102030405060708).I16(-2).Bytes), frame);
    }

    [Fact]
    public void A_message_with_no_body_fields_is_a_six_byte_frame_and_reads_back_with_only_its_id()
    {
        using var net = new NetFixture();
        net.Registry.AddProto<Empty>(TestIds.Empty, true, false);

        var frame = net.Channel.ClientToServer(new Empty { ID = TestIds.Empty });
        Assert.Equal(new byte[] { 0x02, 0x00, 0x00, 0x00, 0xBA, 0x0B }, frame);

        net.Receive(frame!);
        Assert.Equal(TestIds.Empty, Assert.IsType<Empty>(Assert.Single(net.Handler.Messages)).ID);
    }

    [Fact]
    public void Nothing_to_send_gives_no_frame()
    {
        using var net = new NetFixture();
        Assert.Null(net.Channel.ClientToServer(null));
    }

    [Fact]
    public void Sending_errors_reach_the_sender()
    {
        using var net = new NetFixture();
        net.Registry.AddLuaProto(3100, """{"Name":"m","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"a","Type":9}]}""", false);

        // Id 4321 is not registered at all. Id 3100 is, but only as a script schema, which an Ask
        // object cannot be encoded with.
        Assert.Throws<KeyNotFoundException>(() => net.Channel.ClientToServer(new Ask { ID = 4321 }));
        Assert.Throws<InvalidOperationException>(() => net.Channel.ClientToServer(new Ask { ID = 3100 }));
    }

    [Fact]
    public void A_handler_passes_on_what_is_not_its_input_and_a_handler_that_completes_ends_the_pass()
    {
        var chain = new Channel()
            .AddChannel(new Upper())
            .AddChannel(null)
            .AddChannel(new Stop())
            .AddChannel(new Upper());
        // The null handler is skipped, so it takes no place in the list.
        Assert.Equal(3, chain.Handlers.Count);
        Assert.Same(chain, ((Upper)chain.Handlers[0]).Channel);

        // Upper turns text into bytes; Stop ends the pass before the second Upper sees the bytes again.
        Assert.Equal("AB"u8.ToArray(), chain.ClientToServer("ab"));
        // A number is nobody's input: it passes every handler unchanged and is not a frame.
        Assert.Throws<InvalidOperationException>(() => chain.ClientToServer(7));
    }

    private sealed class Upper : ChannelHandler<string, byte[]>
    {
        public override void Client2Server(ChannelContext context, string data1, out byte[]? data2) =>
            data2 = System.Text.Encoding.ASCII.GetBytes(data1.ToUpperInvariant());
    }

    private sealed class Stop : ChannelHandler<byte[], byte[]>
    {
        public override void Client2Server(ChannelContext context, byte[] data1, out byte[]? data2)
        {
            data2 = data1;
            // The pass ends with data2 as its result, so data2 has to carry the bytes on even
            // though Stop changes nothing.
            context.Compelete = true;
        }
    }
}
