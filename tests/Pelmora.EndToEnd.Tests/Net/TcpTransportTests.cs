/*
 * Runs a NetClient over the TCP transport against a server on loopback and checks what reaches the
 * rig's journal: messages, errors and connect results. A test starts a server with Serve and then
 * calls Connect, which returns once the connection has opened, so the journal already holds one
 * "connect True". Waits for the client's events run host frames through RealTimeFrames.RunUntil,
 * while waits for the server's view block on the peer without running frames. The rig owns the
 * servers and the host and stops them in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Platform.Testing;
using Tebrin.Networking;
using Xunit;
using TcpTransport = Tebrin.Networking.Tcp.TcpClient;
using static Pelmora.EndToEnd.Tests.Net.TransportRig;

namespace Pelmora.EndToEnd.Tests.Net;

// The TCP transport under a connection object, against the loopback TCP server: the stream of frames both
// ways in any chunking, the peer closing, closing on purpose, reconnecting, and the heartbeat in real time.
public sealed class TcpTransportTests : IDisposable
{
    /// <summary>
    /// Bounds the blocking waits on peers and background tasks. No frames run during such a wait,
    /// so it suits only work that goes on without them.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own
    /// journal and its counts start from zero.
    /// </summary>
    private readonly TransportRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Pairs the host the client dials with the address the server listens on. The IPv6 row is
    /// added only where ::1 can be bound, so a machine without it runs two cases instead of failing
    /// a third.
    /// </summary>
    public static TheoryData<string, string> Hosts()
    {
        var hosts = new TheoryData<string, string> { { "localhost", "127.0.0.1" }, { "127.0.0.1", "127.0.0.1" } };
        if (Ipv6LoopbackWorks()) hosts.Add("::1", "::1");
        return hosts;
    }

    [Theory]
    [MemberData(nameof(Hosts))]
    public void A_message_goes_out_as_its_frame_and_three_frames_in_one_write_are_three_messages_in_order(string host, string listenOn)
    {
        var server = Serve(IPAddress.Parse(listenOn));
        var client = Connect(server, host);
        var peer = server.Peer();

        client.SendMessage(new ReqSetPlayerProperty { UserID = 42, AppsFlyerId = "af", MediaSource = "ms" });
        Assert.True(peer.WaitForFrames(1, Wait));
        var sent = peer.Frames[0];
        Assert.Equal(PlayerProperty, sent.Id);
        // The expected body is built field by field, in wire order, so the message's own
        // serialisation is not compared with itself.
        Assert.Equal(Wire.Body().I32(42).Str("af").Str("ms").Bytes, sent.Body);

        // TCP keeps no write boundaries, so one read may hold several frames; the reader has to go
        // on after the first instead of waiting for more bytes.
        peer.Write(Wire.Concat(DiscountFrame(1), DiscountFrame(2), DiscountFrame(3)));
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Messages.Count == 3));
        Assert.Equal([1, 2, 3], _rig.Journal.Messages.Cast<RltDiscountReason>().Select(m => m.Reason));
        Assert.True(_rig.Journal.AllOnOneThread);
    }

    // A stream of frames of many sizes (one larger than the read buffer) written in chunks of 1 byte or of
    // seeded random sizes, with short pauses so that reads end inside lengths, ids and bodies.
    [Theory]
    [InlineData("1", 0)]
    [InlineData("random", 7)]
    [InlineData("random", 11)]
    public void A_stream_written_in_any_chunking_is_reassembled_into_every_message_in_order(string chunking, int seed)
    {
        var server = Serve();
        Connect(server);
        var peer = server.Peer();
        var random = new Random(seed);
        // ToList draws all the lengths here. Left lazy, the query would draw new lengths at each
        // enumeration, and the names compared below would differ from those sent; it would also
        // share the Random with the running writer. A length may be 0, so empty strings are
        // covered too.
        var names = Enumerable.Range(0, 30).Select(i => new string((char)('a' + i % 26), random.Next(0, chunking == "1" ? 40 : 3000))).ToList();
        if (chunking != "1") names.Add(new string('z', 60_000)); // with its other string, a frame over 64 KiB
        // The index travels as the player id, which lets the checks below prove order as well as
        // content.
        var stream = Wire.Concat(names.Select((name, i) => BindFrame(i, name)).ToArray());

        Func<int> next = chunking == "1" ? () => 1 : () => random.Next(1, 700);
        // The writer runs alongside the frames below, so messages are taken in while the rest of
        // the stream is still being sent.
        var write = peer.WriteAsync(stream, next, chunking == "1" ? TimeSpan.Zero : TimeSpan.FromMilliseconds(1));
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Messages.Count == names.Count, 60));
        // Also brings out an exception thrown inside the writer, which would otherwise go unseen.
        Assert.True(write.Wait(Wait));

        var received = _rig.Journal.Messages.Cast<RltBindFacebook>().ToList();
        Assert.Equal(Enumerable.Range(0, names.Count), received.Select(m => m.PlayerId));
        Assert.Equal(names, received.Select(m => m.Name));
        // The token is the last string of the body, after an empty one, so a reader that lost its
        // place within the body would show here.
        Assert.Equal(names.Select(n => n + "#"), received.Select(m => m.GameToken));
        Assert.Empty(_rig.Journal.Errors);
    }

    /// <summary>
    /// The transport is used without a NetClient and is never connected, so port 1 is not dialled.
    /// The error reaches the handler inside the SendMessage call, with no frame run, and carries
    /// 1023, the id the rig registered for this message.
    /// </summary>
    [Fact]
    public void Sending_before_the_connection_is_open_reports_disconnected_with_the_id()
    {
        var transport = new TcpTransport("127.0.0.1", 1) { ClientEventHandler = _rig.Journal };
        transport.SendMessage(new ReqSetPlayerProperty());
        Assert.Equal(["error 4 Send message when Tcp not connected ,proto:1023"], _rig.Journal.Events);
        Assert.Equal(NetworkState.DISCONNECTED, transport.NetworkState);
    }

    [Fact]
    public void The_server_closing_is_reported_at_once_and_the_connection_object_reconnects()
    {
        var server = Serve();
        Connect(server);
        server.Peer().Close();

        // The first result came from Connect, so the second is the reconnect.
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Results.Count() == 2));
        Assert.Equal(["connect True", "error 4 Tcp connection closed by the server ,port:" + server.Port, "connect True"], _rig.Journal.Events);
        Assert.Equal(2, server.Peers.Count);
    }

    [Fact]
    public void Closing_on_purpose_reports_nothing_and_logs_the_close_once()
    {
        using var log = new LogCapture();
        var server = Serve();
        var client = Connect(server);
        var transport = Assert.IsType<TcpTransport>(client.Client);
        transport.ClientEventHandler = _rig.Journal; // even with its handler kept, a deliberate close is silent

        transport.DisConnect();
        // The second call must do nothing: the single "CloseSocket" line checked at the end
        // depends on it.
        transport.DisConnect();

        Assert.True(server.Peer().ClientClosed.Wait(Wait));
        // With the loop ended and two more frames run, an error raised by the close would have had
        // its chance to reach the journal before it is checked.
        Assert.True(transport.ReceiveLoop!.Wait(Wait));
        _rig.Host.RunFrames(2);
        Assert.Equal(["connect True"], _rig.Journal.Events);
        Assert.Equal(NetworkState.DISCONNECTED, transport.NetworkState);
        Assert.Single(log.Lines, l => l == "CloseSocket " + server.Port);
    }

    [Fact]
    public void Reconnecting_to_a_server_that_stopped_listening_is_refused_and_counted_until_it_gives_up()
    {
        var server = Serve();
        Connect(server);
        // Listening stops before the peer is closed; the other way round, the first reconnect
        // could still be accepted.
        server.StopListening();
        server.Peer().Close();

        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Errors.Any(e => e.StartsWith("error 10 ", StringComparison.Ordinal))));
        // Extra frames would show an attempt made after giving up.
        _rig.Host.RunFrames(3);

        Assert.Equal(["connect True", "connect False", "connect False", "connect False"], _rig.Journal.Results);
        var errors = _rig.Journal.Errors.ToList();
        Assert.StartsWith("error 4 ", errors[0], StringComparison.Ordinal);
        // The range covers indexes 1 to 3, one error for each refused attempt. With the closing
        // error before them and "can not reconnect" after them, that makes five.
        Assert.All(errors[1..4], e => Assert.StartsWith("error 0 ", e, StringComparison.Ordinal));
        Assert.Equal("error 10 can not reconnect", errors[^1]);
        Assert.Equal(5, errors.Count);
    }

    [Fact]
    public void A_length_that_cannot_be_framed_is_reported_and_the_client_closes_the_stream()
    {
        var server = Serve();
        // Reconnecting is off, so the broken stream leaves one error and no second connection.
        Connect(server, configure: b => b.SetAutoReconnectParams(false, 3, false, 0));
        var peer = server.Peer();

        // The bad frame stands between two good ones. The first must still be delivered; the last
        // must not, since after an unusable length nothing tells where the next frame starts.
        peer.Write(Wire.Concat(DiscountFrame(1), Wire.FrameWithLength(-5, Discount, []), DiscountFrame(2)));

        Assert.True(peer.ClientClosed.Wait(Wait));
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Errors.Any()));
        Assert.StartsWith("error 3 协议解析出错，协议长度小于2\n", Assert.Single(_rig.Journal.Errors), StringComparison.Ordinal);
        Assert.Equal([1], _rig.Journal.Messages.Cast<RltDiscountReason>().Select(m => m.Reason));
    }

    [Fact]
    public void Each_new_connection_of_the_transport_has_exactly_one_receive_loop()
    {
        using var log = new LogCapture();
        var server = Serve();
        var client = Connect(server);
        for (var i = 1; i <= 2; i++)
        {
            client.TryReconnect(true);
            // Connect left one result, so round 1 waits for the second and round 2 for the third.
            Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Results.Count() == i + 1));
        }
        Assert.Equal(3, server.Peers.Count);
        Assert.All(server.Peers.Take(2), p => Assert.True(p.ClientClosed.Wait(Wait)));
        // Two closes for three connections: the last one is still open and is used below.
        Assert.Equal(2, log.Lines.Count(l => l == "CloseSocket " + server.Port));

        // Two loops reading one stream would split these 5-byte pieces between them, and frames
        // would be lost or garbled. Twenty messages in order show a single reader.
        server.Peer(2).Write(Wire.Concat(Enumerable.Range(1, 20).Select(DiscountFrame).ToArray()), () => 5);
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Messages.Count == 20));
        _rig.Host.RunFrames(3);
        Assert.Equal(Enumerable.Range(1, 20), _rig.Journal.Messages.Cast<RltDiscountReason>().Select(m => m.Reason));
        Assert.Empty(_rig.Journal.Errors);
    }

    // The one heartbeat test on real time: a heartbeat every second, a time-out after two.
    [Fact]
    public void Heartbeats_carry_the_server_time_and_silence_past_the_time_out_reconnects()
    {
        var server = Serve();
        // Set before connecting, so that the first heartbeat already finds an answer.
        server.Respond = frame => frame.Id == 1009 ? Wire.Frame(1010, Wire.Body().I64(1_700_000_000_500)) : null;
        var client = Connect(server, configure: b => b.SetHeartBeatParams(true, 1, 2, 1009, 1010));

        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => client.ServerTime == 1_700_000_000_500));
        Assert.Contains("message 1010", _rig.Journal.Events);
        // The server falls silent but keeps the connection open, so only the time-out can end it.
        server.Respond = null;

        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Results.Count() == 2));
        Assert.Contains("error 11 TimeOut", _rig.Journal.Events);
        Assert.Equal("connect True", _rig.Journal.Events[^1]);
        Assert.Equal(2, server.Peers.Count);
    }

    private LoopbackTcpServer Serve(IPAddress? address = null) => _rig.Track(new LoopbackTcpServer(address));

    /// <summary>
    /// Uses the builder's defaults unless configure changes them. The rig waits for any result in
    /// the journal and asserts that the connection opened, so this suits a test's first connection,
    /// not one expected to fail.
    /// </summary>
    private NetClient Connect(LoopbackTcpServer server, string host = "127.0.0.1", Action<ClientOptionBuilder>? configure = null)
    {
        var builder = new ClientOptionBuilder(ConnectType.Tcp);
        configure?.Invoke(builder);
        return _rig.Connect(new NetClient { MessageHandler = _rig.Journal }, ConnectType.Tcp, host, server.Port, builder.Build());
    }

    /// <summary>
    /// Binds to port 0, which lets the system pick a free one. A SocketException can come from
    /// creating the socket, where the family is unsupported, or from the bind, where ::1 is
    /// missing.
    /// </summary>
    private static bool Ipv6LoopbackWorks()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
