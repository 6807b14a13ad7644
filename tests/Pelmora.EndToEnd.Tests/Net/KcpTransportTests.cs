/*
 * These tests run a KCP client against a server on the loopback address and compare what each side
 * recorded with exact expected lists. Serve starts the server; NewClient and Connect put the
 * transport under a NetClient, whose factory also adds it to _transports, while Transport builds
 * one alone. In both setups the rig's journal collects the events and messages that the asserts
 * read. Tests with a connection object advance the rig's host through RealTimeFrames.RunUntil
 * until the journal shows the awaited result; tests of a lone transport wait on its Connect and
 * LastClose tasks instead. Message types are registered before a test body runs, and transports
 * are closed before the rig is disposed.
 */
using System.Net;
using System.Net.Sockets;
using Pelmora.Testing.Net;
using Platform.Net;
using Platform.Testing;
using Tebrin.Game.Common;
using Tebrin.Networking;
using Xunit;
using KcpTransport = Tebrin.Networking.Kcp.KcpClient;
using SocketError = System.Net.Sockets.SocketError;
using static Pelmora.EndToEnd.Tests.Net.TransportRig;

namespace Pelmora.EndToEnd.Tests.Net;

// The KCP transport under a connection object (or alone), against the loopback KCP server built on the same
// layer: the stream of frames both ways however it is cut into KCP messages, failures of the connect phase,
// the server closing, closing on purpose, the host rule, and a lossy, reordering link.
public sealed class KcpTransportTests : IDisposable
{
    private const ushort Login = 1001;
    private const ushort LoginResult = 1002;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The expected text comes from the platform's own exception, so the comparisons hold in
    /// whatever wording the system uses.
    /// </summary>
    private static readonly string Refused = new SocketException((int)SocketError.ConnectionRefused).Message;

    private readonly TransportRig _rig = new();
    /// <summary>
    /// Holds transports from both NewClient's factory and Transport, so Dispose can close them.
    /// Tests also use Assert.Single on it to show that reconnecting reuses one transport object.
    /// </summary>
    private readonly List<KcpTransport> _transports = [];

    public KcpTransportTests()
    {
        // xUnit builds a new instance of this class per test case, so both ids are registered with
        // the shared factory again each time, before a client sends or receives anything.
        ProtocolFactory.Instance.AddProto<ReqLogin>(Login, true, false);
        ProtocolFactory.Instance.AddProto<RltLogin>(LoginResult, true, false);
    }

    public void Dispose()
    {
        // Closes are started on all transports before the first wait, so they overlap. Each wait
        // is bounded by ten seconds and its result ignored, so a slow close does not fail a test.
        // The rig goes last because a close may still need the server to acknowledge data.
        foreach (var transport in _transports) transport.DisConnect();
        foreach (var transport in _transports) transport.LastClose.Wait(Wait);
        _rig.Dispose();
    }

    // Twenty login results (and a stream of 1-byte messages with shorter tokens) written as one message per
    // frame, all in one message, one byte per message, or cut at seeded random sizes; the client sends a
    // login and one whose frame is longer than a KCP message holds.
    [Theory]
    [InlineData("per frame", 0)]
    [InlineData("all in one", 0)]
    [InlineData("1 byte", 0)]
    [InlineData("random", 5)]
    [InlineData("random", 9)]
    public void Login_sized_frames_cross_both_ways_whole_and_in_order_however_they_are_cut_into_messages(string cutting, int seed)
    {
        var server = Serve();
        var client = Connect(server);
        var peer = server.Peer();

        var login = new ReqLogin { ID = Login, DeviceCode = "dev-设备", IDFA = "idfa", PackageName = "com.pelmora", TimeDiff = 8, OsType = 1, VersionCode = "1.2.0" };
        // Four strings of 60,000 ASCII characters give a body of over 240,000 bytes, so the frame
        // has to be split by the client and joined again on the server.
        var big = new ReqLogin { ID = Login, DeviceCode = new string('d', 60_000), FBToken = new string('f', 60_000), FCMToken = new string('c', 60_000), GameToken = new string('g', 60_000) };
        client.SendMessage(login);
        client.SendMessage(big);
        Assert.True(peer.WaitForFrames(2, Wait));
        Assert.Equal([Login, Login], peer.Frames.Select(f => f.Id));
        Assert.Equal(LoginBody(login), peer.Frames[0].Body);
        Assert.Equal(LoginBody(big), peer.Frames[1].Body);
        Assert.True(peer.MessageCount > 0);

        var random = new Random(seed);
        // ToList fixes the drawn lengths: the tokens are read again for the final comparison, and
        // a lazy query would draw new ones. Lengths run from 0 to 39 for single bytes and from 0
        // to 2999 otherwise, so an empty token is possible.
        var tokens = Enumerable.Range(0, 20).Select(i => new string((char)('a' + i), random.Next(0, cutting == "1 byte" ? 40 : 3000))).ToList();
        var frames = tokens.Select((token, i) => LoginResultFrame(i, token)).ToList();
        switch (cutting)
        {
            case "per frame":
                foreach (var frame in frames) peer.Write(frame);
                break;
            case "all in one":
                peer.Write(Wire.Concat([.. frames]));
                break;
            case "1 byte":
                peer.Write(Wire.Concat([.. frames]), () => 1);
                break;
            default:
                // The callback gives the size of the next message, here 1 to 699 bytes. The same
                // generator already drew the token lengths, so one seed fixes both the data and
                // the cuts.
                peer.Write(Wire.Concat([.. frames]), () => random.Next(1, 700));
                break;
        }

        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => Received<RltLogin>().Count == 20));
        var received = Received<RltLogin>();
        Assert.Equal(Enumerable.Range(0, 20), received.Select(m => m.UserId));
        Assert.Equal(tokens, received.Select(m => m.Token));
        // LoginResultFrame writes "dev" and 2 at the end of every body, so a frame read at a wrong
        // offset would show here even if its token looked right.
        Assert.All(received, m => Assert.Equal(("dev", 2u), (m.DeviceCode, m.Binder!.Value)));
        Assert.Empty(_rig.Journal.Errors);
        Assert.True(_rig.Journal.AllOnOneThread);
    }

    [Fact]
    public void Connecting_to_a_closed_port_fails_once_per_attempt_as_a_failed_connect_until_it_gives_up()
    {
        var client = NewClient();
        client.Connect(ConnectType.Kcp, "127.0.0.1", ClosedPort(), null);

        // The trailing space keeps the prefix from matching a longer number such as 100.
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Errors.Any(e => e.StartsWith("error 10 ", StringComparison.Ordinal))));
        // A few more frames give a late or repeated event the chance to appear before the exact
        // comparison.
        _rig.Host.RunFrames(3);

        string[] attempt = ["error 0 " + Refused, "connect False"];
        // Four failed attempts are expected: the first connect and three retries. Each reports its
        // error before its "connect False", and the single error 10 closes the list.
        Assert.Equal([.. attempt, .. attempt, .. attempt, .. attempt, "error 10 can not reconnect"], _rig.Journal.Events);
        Assert.Equal(NetworkState.DISCONNECTED, Assert.Single(_transports).NetworkState);
    }

    [Fact]
    public void A_server_that_closes_is_reported_once_as_disconnected_and_reconnecting_fails_once_per_attempt()
    {
        var server = Serve();
        var client = Connect(server);
        server.Stop();
        // A UDP peer going away is not visible by itself. Sending puts a datagram on the way to
        // the closed port, and the refusal that comes back is the text expected after "error 4".
        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });

        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Errors.Any(e => e.StartsWith("error 10 ", StringComparison.Ordinal))));
        _rig.Host.RunFrames(3);

        string[] attempt = ["error 0 " + Refused, "connect False"];
        // Heartbeat replies (1010) are left out because their number depends on timing. After the
        // loss there are three attempts, since the first connect had succeeded.
        Assert.Equal(["connect True", "error 4 " + Refused, .. attempt, .. attempt, .. attempt, "error 10 can not reconnect"],
            _rig.Journal.Events.Where(e => e != "message 1010"));
    }

    [Fact]
    public void A_length_that_cannot_be_framed_is_reported_once_and_the_connection_object_reconnects_on_a_new_conversation()
    {
        var server = Serve();
        var client = Connect(server);
        var transport = Assert.Single(_transports);

        // All three frames travel in one write. Frame 1 is delivered, the length -5 is below the
        // minimum of 2 named in the error text, and frame 2 behind it is dropped with the rest of
        // that stream, so only reason 1 arrives.
        server.Peer().Write(Wire.Concat(DiscountFrame(1), Wire.FrameWithLength(-5, Discount, []), DiscountFrame(2)));

        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Results.Count() == 2));
        Assert.Equal(["connect True", "connect True"], _rig.Journal.Results);
        Assert.StartsWith("error 3 协议解析出错，协议长度小于2\n", Assert.Single(_rig.Journal.Errors), StringComparison.Ordinal);
        Assert.Equal([1], Received<RltDiscountReason>().Select(m => m.Reason));
        Assert.Equal(2, server.Peers.Count);
        Assert.True(transport.LastClose.Wait(Wait));

        // Peer 1 is the second conversation. Its frame arriving as the second message shows that
        // nothing of the broken stream is left in the parser.
        server.Peer(1).Write(DiscountFrame(3));
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => Received<RltDiscountReason>().Count == 2));
        Assert.Equal(NetworkState.CONNECTED, client.NetworkState);
    }

    /// <summary>
    /// Surrounding blanks and an IPv6 scope are accepted. Starting with four numbers is not enough,
    /// 999 is out of range for an octet, and localhost counts as a name although it stands for a
    /// loopback address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("  10.0.0.7\t", true)]
    [InlineData("::1", true)]
    [InlineData("fe80::1%2", true)]
    [InlineData("1.2.3.4.example.test", false)]
    [InlineData("999.1.1.1", false)]
    [InlineData("game.example.test", false)]
    [InlineData("localhost", false)]
    [InlineData("", false)]
    public void A_host_is_a_literal_address_only_when_it_parses_as_one(string host, bool literal) =>
        Assert.Equal(literal, KcpTransport.IsLiteralAddress(host, out _));

    [Fact]
    public void A_host_name_that_starts_like_an_address_is_resolved_and_a_name_that_does_not_resolve_fails_the_connect_once()
    {
        var server = Serve();
        var asked = new List<string>();
        var named = Transport("1.2.3.4.example.test", server.Port);
        // Replacing the look-up keeps the test off real name servers and records which host was
        // asked for.
        named.Resolve = host =>
        {
            asked.Add(host);
            return [IPAddress.Loopback];
        };
        var connecting = named.Connect();
        Assert.True(connecting.Wait(Wait) && connecting.Result);
        Assert.Equal(["1.2.3.4.example.test"], asked);
        // A lone transport writes nothing on success; the "connect True" lines seen in other tests
        // appear only with a connection object.
        Assert.Empty(_rig.Journal.Events);

        var nowhere = Transport("nowhere.example.test", server.Port);
        // The port is live, so only resolution can fail. An empty result yields a fixed message,
        // while a throwing look-up reports the exception's own message; both end in a false
        // result, not an exception.
        nowhere.Resolve = _ => [];
        Assert.False(nowhere.Connect().Result);
        var unknown = Transport("unknown.example.test", server.Port);
        unknown.Resolve = _ => throw new SocketException((int)SocketError.HostNotFound);
        Assert.False(unknown.Connect().Result);

        Assert.Equal(["error 0 Unable to retrieve address from specified host name.", "error 0 " + new SocketException((int)SocketError.HostNotFound).Message],
            _rig.Journal.Events);
        Assert.Equal((NetworkState.DISCONNECTED, NetworkState.DISCONNECTED), (nowhere.NetworkState, unknown.NetworkState));
    }

    /// <summary>
    /// The server uses conversation 7 with the checksum on. The second case differs only in the
    /// conversation and the third only in the checksum, so each mismatch is shown to be enough by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(7, true, true)]
    [InlineData(0, true, false)]
    [InlineData(7, false, false)]
    public void Only_a_client_of_the_servers_conversation_and_checksum_setting_connects_and_the_others_time_out_once(int conv, bool crc, bool connects)
    {
        var server = Serve(LoopbackKcpServer.Settings(conversation: 7, crc32: true));
        var option = new ClientOptionBuilder(ConnectType.Kcp).SetTimeOut(1).Build();
        option.Conv = conv;
        option.Crc32Check = crc;
        var transport = Transport("127.0.0.1", server.Port, option);

        Assert.Equal(connects, transport.Connect().Result);
        if (!connects)
        {
            Assert.Equal(["error 0 Kcp connection timed out ,port:" + server.Port], _rig.Journal.Events);
            // The server keeps no peer for a client whose datagrams do not match its settings.
            Assert.Empty(server.Peers);
            return;
        }
        transport.SendMessage(new ReqSetPlayerProperty { UserID = 5, AppsFlyerId = "af", MediaSource = "ms" });
        Assert.True(server.Peer().WaitForFrames(1, Wait));
        Assert.Equal(Wire.Body().I32(5).Str("af").Str("ms").Bytes, server.Peer().Frames[0].Body);
        Assert.Empty(_rig.Journal.Events);
    }

    // The server hears nothing while the frames are sent and the close starts, so they are still pending
    // then; once it hears again, the close waits for their acknowledgements.
    [Fact]
    public void Closing_on_purpose_waits_until_what_was_sent_is_acknowledged_and_reports_nothing()
    {
        var server = Serve();
        var transport = Transport("127.0.0.1", server.Port);
        Assert.True(transport.Connect().Result);
        server.Deaf = true;
        for (var i = 0; i < 50; i++) transport.SendMessage(new ReqSetPlayerProperty { UserID = i, AppsFlyerId = new string('a', 3000) });
        // Taken before the close so that the asserts below read the very session the frames went
        // into.
        var session = transport.Session!;

        transport.DisConnect();
        // The state changes at once, while the close itself goes on in the background as
        // LastClose.
        Assert.Equal(NetworkState.DISCONNECTED, transport.NetworkState);
        Assert.True(session.PendingSegments > 0);
        Assert.False(transport.LastClose.IsCompleted);
        server.Deaf = false;
        Assert.True(transport.LastClose.Wait(Wait));

        Assert.Equal(0, session.PendingSegments);
        // The first four bytes of each body are the UserID, so 0 to 49 in sequence proves that
        // nothing was lost, doubled or reordered.
        Assert.Equal(Enumerable.Range(0, 50), server.Peer().Frames.Select(f => BitConverter.ToInt32(f.Body, 0)));
        Assert.Empty(_rig.Journal.Events);
    }

    // The server goes on talking (so the client's idle time-out never runs out) but hears nothing, so the
    // client's writes are never acknowledged: only the bound ends the close.
    [Fact]
    public void Closing_toward_a_server_that_acknowledges_nothing_ends_within_the_time_out_with_the_writes_still_pending()
    {
        var server = Serve();
        var transport = Transport("127.0.0.1", server.Port, new ClientOptionBuilder(ConnectType.Kcp).SetTimeOut(1).Build());
        Assert.True(transport.Connect().Result);
        var peer = server.Peer();
        server.Deaf = true;
        transport.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        var session = transport.Session!;

        transport.DisConnect();
        var closing = transport.LastClose;
        // At most 250 rounds of 20 ms, about five seconds, bound the test if the close never ends.
        // The wait also paces the server's frames.
        for (var i = 0; i < 250 && !closing.IsCompleted; i++)
        {
            peer.Write(DiscountFrame(i));
            closing.Wait(20);
        }

        Assert.True(closing.IsCompleted);
        // Segments still pending show that the close ended without acknowledgements.
        Assert.True(session.PendingSegments > 0);
        Assert.Empty(peer.Frames);
        Assert.Empty(_rig.Journal.Events);
    }

    [Fact]
    public void Each_reconnect_opens_a_new_conversation_and_the_earlier_one_is_released()
    {
        var server = Serve();
        var client = Connect(server);
        var transport = Assert.Single(_transports);
        for (var i = 1; i <= 2; i++)
        {
            client.TryReconnect(true);
            // The first connect already counts as one result, so reconnect 1 is done at two
            // results and reconnect 2 at three.
            Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Results.Count() == i + 1));
            Assert.True(transport.LastClose.Wait(Wait));
        }
        Assert.Equal(3, server.Peers.Count);
        Assert.Equal(["connect True", "connect True", "connect True"], _rig.Journal.Results);

        // Peer 0 belongs to a released conversation, so its 99 must not reach the journal. The 20
        // frames of the current one, cut into 5-byte messages, must arrive alone.
        server.Peer(0).Write(DiscountFrame(99));
        server.Peer(2).Write(Wire.Concat(Enumerable.Range(1, 20).Select(DiscountFrame).ToArray()), () => 5);
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => Received<RltDiscountReason>().Count == 20));
        _rig.Host.RunFrames(3);
        Assert.Equal(Enumerable.Range(1, 20), Received<RltDiscountReason>().Select(m => m.Reason));
        Assert.Empty(_rig.Journal.Errors);
    }

    [Fact]
    public void Over_a_lossy_reordering_link_the_frames_of_both_directions_arrive_complete_and_in_order()
    {
        var server = Serve(wrap: s => new LossyDatagramSocket(s, lossRate: 0.1, reorderRate: 0.05, seed: 1));
        // This replaces the responder set by Serve, so it wraps AnsweringHeartbeats again;
        // otherwise heartbeats would go unanswered. Each property frame is answered with its own
        // UserID, e.g. 7 with "name7", which lets the replies be checked for order.
        server.Respond = AnsweringHeartbeats(frame => frame.Id == PlayerProperty
            ? BindFrame(BitConverter.ToInt32(frame.Body, 0), "name" + BitConverter.ToInt32(frame.Body, 0))
            : null);
        var lossy = new List<LossyDatagramSocket>();
        var client = Connect(server, socket: remote =>
        {
            var socket = new LossyDatagramSocket(UdpDatagramSocket.Connect(remote), lossRate: 0.1, reorderRate: 0.05, seed: 2);
            lossy.Add(socket);
            return socket;
        });

        const int total = 2000;
        // Lengths cycle from 0 to 1499, so message 1500 has an empty string again.
        for (var i = 0; i < total; i++) client.SendMessage(new ReqSetPlayerProperty { UserID = i, AppsFlyerId = new string('a', i % 1500), MediaSource = "m" + i });

        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => Received<RltBindFacebook>().Count == total, 60));
        var sent = server.Peer().Frames.Where(f => f.Id == PlayerProperty).ToList();
        Assert.Equal(total, sent.Count);
        for (var i = 0; i < total; i++)
            Assert.True(Wire.Body().I32(i).Str(new string('a', i % 1500)).Str("m" + i).Bytes.AsSpan().SequenceEqual(sent[i].Body), "frame " + i);
        var received = Received<RltBindFacebook>();
        Assert.Equal(Enumerable.Range(0, total), received.Select(m => m.PlayerId));
        Assert.Equal(Enumerable.Range(0, total).Select(i => "name" + i), received.Select(m => m.Name));
        Assert.Empty(_rig.Journal.Errors);
        // A single socket means the client never had to reconnect, and the drop count proves that
        // the link really lost datagrams.
        Assert.True(Assert.Single(lossy).Dropped > 100);
    }

    private LoopbackKcpServer Serve(Platform.Net.Kcp.KcpSettings? settings = null, Func<IDatagramSocket, IDatagramSocket>? wrap = null)
    {
        return _rig.Track(new LoopbackKcpServer(settings, wrap) { Respond = AnsweringHeartbeats(null) });
    }

    private NetClient NewClient(Func<IPEndPoint, IDatagramSocket>? socket = null) => new(null, (_, host, port) =>
    {
        var transport = new KcpTransport(host, port);
        // Set before the transport is handed to the connection object, so the first connect
        // already uses the given socket. With null the transport keeps its own way of opening one.
        if (socket is not null) transport.OpenSocket = socket;
        _transports.Add(transport);
        return transport;
    })
    { MessageHandler = _rig.Journal };

    private NetClient Connect(LoopbackKcpServer server, Func<IPEndPoint, IDatagramSocket>? socket = null)
    {
        return _rig.Connect(NewClient(socket), ConnectType.Kcp, "127.0.0.1", server.Port, new ClientOptionBuilder(ConnectType.Kcp).Build());
    }

    // A transport alone, reporting to the journal.
    private KcpTransport Transport(string host, int port, ClientOption? option = null)
    {
        var transport = new KcpTransport(host, port) { ClientEventHandler = _rig.Journal, Option = option ?? new ClientOptionBuilder(ConnectType.Kcp).Build() };
        _transports.Add(transport);
        return transport;
    }

    // The connection object's heartbeats (1009) get their reply (1010); other frames what the test answers.
    private static Func<ReceivedFrame, byte[]?> AnsweringHeartbeats(Func<ReceivedFrame, byte[]?>? other) => frame =>
        frame.Id == 1009 ? Wire.Frame(1010, Wire.Body().I64(1_700_000_000_500)) : other?.Invoke(frame);

    /// <summary>
    /// Keeps the order of arrival, which the sequence asserts rely on, and returns a copy taken at
    /// the time of the call.
    /// </summary>
    private List<T> Received<T>() => _rig.Journal.Messages.OfType<T>().ToList();

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The probe is closed on return, so nothing of
        // this test listens on the number the caller gets.
        using var probe = UdpDatagramSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return probe.LocalEndPoint.Port;
    }

    /// <summary>
    /// Spells out the expected field order separately from the client's own writer. The ID is
    /// absent because it travels as the frame's id.
    /// </summary>
    private static byte[] LoginBody(ReqLogin m) => Wire.Body()
        .Str(m.DeviceCode).Str(m.DeviceCodeSaved).Str(m.IDFA).Str(m.PackageName).Str(m.MediaSource).Str(m.FBToken).Str(m.FCMToken)
        .Str(m.CountryCode).Str(m.LanguageCode).U8(m.TimeDiff).U8(m.OsType).Str(m.GameToken).Str(m.VersionCode).Bytes;

    private static byte[] LoginResultFrame(int user, string token) =>
        Wire.Frame(LoginResult, Wire.Body().U8(1).I32(user).Str(token).I64(1_700_000_000_000 + user).U32(2).Str("dev"));
}
