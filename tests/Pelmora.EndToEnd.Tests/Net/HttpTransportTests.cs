using System.Buffers.Binary;
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Testing;
using Tebrin.Networking;
using Xunit;
using HttpTransport = Tebrin.Networking.Http.HttpClient;

namespace Pelmora.EndToEnd.Tests.Net;

// The HTTP transport under a connection object, against the loopback HTTP server: what a request carries,
// what each kind of reply does, failures, concurrency and the scheme.
public sealed class HttpTransportTests : IDisposable
{
    private const ushort PlayerProperty = 1023;
    private const ushort Discount = 1004;

    private readonly DataFolder _data = new();
    private readonly HeadlessHost _host;
    private readonly EventJournal _journal = new();
    private readonly List<IDisposable> _servers = [];

    public HttpTransportTests()
    {
        NetworkStatics.Reset();
        _host = new HeadlessHost();
        ProtocolFactory.Instance.AddProto<ReqSetPlayerProperty>(PlayerProperty, true, false);
        ProtocolFactory.Instance.AddProto<RltDiscountReason>(Discount, true, false);
    }

    public void Dispose()
    {
        foreach (var server in _servers) server.Dispose();
        _host.Dispose();
        SystemStatics.Reset();
        _data.Dispose();
    }

    [Fact]
    public void A_message_is_one_post_to_the_root_with_the_headers_in_map_order_and_exactly_its_frame_as_body()
    {
        using var log = new LogCapture();
        var server = Serve(_ => HttpReply.Ok());
        var client = Connect(server.Port);
        var headers = new Dictionary<string, string>
        {
            ["DeviceID"] = "dev-1", ["Token"] = "tk-1", ["OSType"] = "0", ["BuildVersion"] = "1.2.0", ["HotfixVersion"] = "1.2.3",
        };
        Transport(client).SetHeaders(headers);

        client.SendMessage(new ReqSetPlayerProperty { UserID = 7, AppsFlyerId = "af", MediaSource = "организация" });
        Assert.True(RealTimeFrames.RunUntil(_host, () => server.Requests.Count == 1));
        headers["Token"] = "tk-2"; // the map is held by reference
        client.SendMessage(new ReqSetPlayerProperty { UserID = 8 });
        Assert.True(RealTimeFrames.RunUntil(_host, () => server.Requests.Count == 2));

        var first = server.Requests[0];
        Assert.Equal(("POST", "/"), (first.Method, first.Path));
        Assert.Equal(["DeviceID", "Token", "OSType", "BuildVersion", "HotfixVersion"],
            first.Headers.Select(h => h.Key).Where(headers.ContainsKey));
        Assert.Equal(["dev-1", "tk-1", "0", "1.2.0", "1.2.3"], headers.Keys.Select(k => first.Header(k)));
        Assert.Null(first.Header("Content-Type"));
        Assert.Equal(Wire.Frame(PlayerProperty, Wire.Body().I32(7).Str("af").Str("организация")), first.Body);
        Assert.Equal("tk-2", server.Requests[1].Header("Token"));
        Assert.Contains("set url http://127.0.0.1:" + server.Port, log.Lines);
        Assert.Equal(2, log.Lines.Count(l => l == "send message 1023"));
    }

    // Each case sends one request and gets the reply; then a second request is answered with one good frame,
    // which must be decoded on its own (nothing left of the first reply). Reconnect is off, as in the game.
    [Theory]
    [InlineData("two frames", "1 2", null)]
    [InlineData("an empty body", "", null)]
    [InlineData("one and a half frames", "1", "error 3 the reply ends inside a frame")]
    [InlineData("a length of 1 between frames", "1", "error 3 协议解析出错，协议长度小于2")]
    [InlineData("status 500 with frames", "", "error 9 HTTP/1.1 500 Internal Server Error")]
    [InlineData("a redirect", "", "error 9 HTTP/1.1 302")]
    [InlineData("a reply over the cap", "", "error 0 Response body exceeds the limit of 64 bytes")]
    public void Each_reply_is_a_whole_sequence_of_frames_and_failures_carry_the_requests_id(string reply, string reasons, string? error)
    {
        var answers = new Queue<HttpReply>([Reply(reply), HttpReply.Ok(DiscountFrame(9))]);
        var server = Serve(_ => answers.Dequeue());
        var client = Connect(server.Port, b => b.SetAutoReconnectParams(false, 3, false, 0));
        client.Option.MaxReplyLength = 64;

        var expected = reasons.Length == 0 ? 0 : reasons.Split(' ').Length;
        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_host, () =>
            server.Requests.Count == 1 && Reasons().Count == expected && (error is null || _journal.Errors.Any())));
        _host.RunFrames(2);
        var errors = _journal.Errors.ToList();
        if (error is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            var text = Assert.Single(errors);
            Assert.StartsWith(error, text, StringComparison.Ordinal);
            Assert.EndsWith(",proto:1023", text, StringComparison.Ordinal);
            Assert.Equal(NetworkState.DISCONNECTED, client.NetworkState);
        }
        Assert.Equal(reasons, string.Join(" ", Reasons()));

        client.SendMessage(new ReqSetPlayerProperty { UserID = 2 });
        Assert.True(RealTimeFrames.RunUntil(_host, () => _journal.Messages.Count(m => m is RltDiscountReason { Reason: 9 }) == 1));
        _host.RunFrames(2);
        Assert.Equal(error is null ? 0 : 1, _journal.Errors.Count());
        Assert.Equal((reasons + " 9").Trim(), string.Join(" ", Reasons()));
        Assert.Equal(NetworkState.CONNECTED, client.NetworkState); // an answered exchange restores it
        Assert.Equal(2, server.Requests.Count); // a redirect was not followed
        Assert.True(_journal.AllOnOneThread);
    }

    [Fact]
    public void Nothing_listening_is_a_network_error_that_starts_no_reconnect()
    {
        var server = Serve(_ => HttpReply.Ok());
        var client = Connect(server.Port);
        server.Stop();

        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_host, () => _journal.Errors.Any()));
        _host.RunFrames(3);

        var text = Assert.Single(_journal.Errors);
        Assert.StartsWith("error 0 ", text, StringComparison.Ordinal);
        Assert.EndsWith(",proto:1023", text, StringComparison.Ordinal);
        Assert.Single(_journal.Results);
        Assert.Equal(NetworkState.DISCONNECTED, client.NetworkState);
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_is_a_network_error_and_is_never_delivered()
    {
        var server = Serve(_ => HttpReply.Ok(DiscountFrame(1)).After(TimeSpan.FromSeconds(3)));
        var client = Connect(server.Port, b => b.SetTimeOut(1).SetAutoReconnectParams(false, 3, false, 0));

        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_host, () => _journal.Errors.Any()));

        Assert.Equal("error 0 Request timeout,proto:1023", Assert.Single(_journal.Errors));
        Assert.Empty(_journal.Messages);
    }

    [Fact]
    public void Concurrent_requests_are_delivered_in_the_order_their_replies_complete()
    {
        var server = Serve(LoopbackHttpServer.InReverseOrder(3, TimeSpan.FromMilliseconds(250),
            request => HttpReply.Ok(DiscountFrame(BinaryPrimitives.ReadInt32LittleEndian(request.Frames()[0].Body)))));
        var client = Connect(server.Port);

        for (var user = 1; user <= 3; user++) client.SendMessage(new ReqSetPlayerProperty { UserID = user });
        Assert.True(RealTimeFrames.RunUntil(_host, () => _journal.Messages.Count == 3));

        var arrived = server.Requests.Select(r => BinaryPrimitives.ReadInt32LittleEndian(r.Frames()[0].Body)).ToList();
        arrived.Reverse();
        Assert.Equal(arrived, Reasons());
        Assert.Empty(_journal.Errors);
        Assert.True(_journal.AllOnOneThread);
    }

    [Fact]
    public void A_message_that_cannot_be_encoded_is_reported_and_leaves_the_connection_as_it_was()
    {
        var server = Serve(_ => HttpReply.Ok(DiscountFrame(5)));
        var client = Connect(server.Port);

        client.SendMessage(new ReqUserData { ID = 1000 }); // not registered
        _host.RunFrames(2);
        var text = Assert.Single(_journal.Errors);
        Assert.StartsWith("error 5 proto 1000 not add\n", text, StringComparison.Ordinal);
        Assert.Equal(NetworkState.CONNECTED, client.NetworkState);
        Assert.Empty(server.Requests);

        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_host, () => _journal.Messages.Count == 1));
    }

    [Fact]
    public void Https_checks_the_servers_certificate_and_sends_nothing_to_a_server_it_cannot_trust()
    {
        using var tls = new SelfSignedTlsServer();
        var client = Connect(tls.Port, type: ConnectType.Https);
        Assert.Equal("https://127.0.0.1:" + tls.Port, Transport(client).Url);

        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_host, () => _journal.Errors.Any()));

        Assert.Equal("error 0 Unable to complete SSL connection,proto:1023", Assert.Single(_journal.Errors));
        Assert.True(RealTimeFrames.RunUntil(_host, () => tls.ConnectionsEnded > 0));
        Assert.Equal(0, tls.BytesAfterHandshake);
    }

    private LoopbackHttpServer Serve(Func<RecordedHttpRequest, HttpReply> respond)
    {
        var server = new LoopbackHttpServer(respond);
        _servers.Add(server);
        return server;
    }

    private LoopbackHttpServer Serve(Func<RecordedHttpRequest, Task<HttpReply>> respond)
    {
        var server = new LoopbackHttpServer(respond);
        _servers.Add(server);
        return server;
    }

    private NetClient Connect(int port, Action<ClientOptionBuilder>? configure = null, ConnectType type = ConnectType.Http)
    {
        var builder = new ClientOptionBuilder(type);
        configure?.Invoke(builder);
        var client = new NetClient { MessageHandler = _journal };
        client.Connect(type, "127.0.0.1", port, builder.Build());
        Assert.True(RealTimeFrames.RunUntil(_host, () => _journal.Results.Any()));
        Assert.Equal("connect True", _journal.Events[^1]);
        return client;
    }

    private static HttpTransport Transport(NetClient client) => Assert.IsType<HttpTransport>(client.Client);

    private List<int> Reasons() => _journal.Messages.OfType<RltDiscountReason>().Select(m => m.Reason).ToList();

    private static byte[] DiscountFrame(int reason) => Wire.Frame(Discount, Wire.Body().I32(reason).I32(100).I32(200));

    private static HttpReply Reply(string name) => name switch
    {
        "two frames" => HttpReply.Ok(DiscountFrame(1), DiscountFrame(2)),
        "an empty body" => HttpReply.Ok(),
        "one and a half frames" => HttpReply.Ok(DiscountFrame(1), DiscountFrame(2)[..10]),
        "a length of 1 between frames" => HttpReply.Ok(DiscountFrame(1), Wire.FrameWithLength(1, Discount, [0, 0]), DiscountFrame(3)),
        "status 500 with frames" => HttpReply.WithStatus(500, DiscountFrame(1), DiscountFrame(2)),
        "a redirect" => HttpReply.Redirect(302, "/elsewhere"),
        "a reply over the cap" => HttpReply.Ok(Enumerable.Range(1, 6).Select(DiscountFrame).ToArray()),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };
}
