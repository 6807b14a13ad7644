/*
 * Exercises the HTTP transport through a NetClient, from the message sent to the decoded reply or
 * the reported error. Serve starts a loopback server with a test's replies, and Connect builds a
 * client whose message handler is the rig's journal. A test sends messages and runs host frames
 * until the server or the journal shows the outcome, then compares the recorded requests,
 * messages, errors and connection state. Connecting posts nothing by itself, so the first recorded
 * request is the first message.
 */
using System.Buffers.Binary;
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Platform.Testing;
using Tebrin.Networking;
using Xunit;
using HttpTransport = Tebrin.Networking.Http.HttpClient;
using static Pelmora.EndToEnd.Tests.Net.TransportRig;

namespace Pelmora.EndToEnd.Tests.Net;

// The HTTP transport under a connection object, against the loopback HTTP server: what a request carries,
// what each kind of reply does, failures, concurrency and the scheme.
public sealed class HttpTransportTests : IDisposable
{
    private readonly TransportRig _rig = new();

    public void Dispose() => _rig.Dispose();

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
        // The first request must have arrived before the token changes below, so that it surely
        // carries "tk-1".
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => server.Requests.Count == 1));
        headers["Token"] = "tk-2"; // the map is held by reference
        client.SendMessage(new ReqSetPlayerProperty { UserID = 8 });
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => server.Requests.Count == 2));

        var first = server.Requests[0];
        Assert.Equal(("POST", "/"), (first.Method, first.Path));
        // Keeps only the headers named in the map, dropping those the HTTP client adds itself, and
        // compares them in the order they came over the wire.
        Assert.Equal(["DeviceID", "Token", "OSType", "BuildVersion", "HotfixVersion"],
            first.Headers.Select(h => h.Key).Where(headers.ContainsKey));
        Assert.Equal(["dev-1", "tk-1", "0", "1.2.0", "1.2.3"], headers.Keys.Select(k => first.Header(k)));
        Assert.Null(first.Header("Content-Type"));
        // The expected frame is built by hand from the message id and fields; the Cyrillic text
        // makes the string's length in characters differ from its length in UTF-8 bytes.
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
        // Holds exactly two replies: a third request, such as a followed redirect or a retry,
        // would find the queue empty and make Dequeue throw.
        var answers = new Queue<HttpReply>([Reply(reply), HttpReply.Ok(DiscountFrame(9))]);
        var server = Serve(_ => answers.Dequeue());
        var client = Connect(server.Port, b => b.SetAutoReconnectParams(false, 3, false, 0));
        client.Option.MaxReplyLength = 64;

        // Splitting an empty string gives one empty element, not none, so "" is counted as 0 by
        // itself; "1 2" gives 2.
        var expected = reasons.Length == 0 ? 0 : reasons.Split(' ').Length;
        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () =>
            server.Requests.Count == 1 && Reasons().Count == expected && (error is null || _rig.Journal.Errors.Any())));
        // For the empty body the wait above ends as soon as the request arrives, so these frames
        // give an unexpected message or error time to appear.
        _rig.Host.RunFrames(2);
        var errors = _rig.Journal.Errors.ToList();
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
        // Whole frames ahead of a fault are still delivered: one and a half frames give "1", and
        // so does the bad length, whose following frame 3 is lost. A failed status or an oversized
        // reply delivers nothing.
        Assert.Equal(reasons, string.Join(" ", Reasons()));

        // Sent without connecting again, even where the first reply left the client DISCONNECTED.
        client.SendMessage(new ReqSetPlayerProperty { UserID = 2 });
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Messages.Count(m => m is RltDiscountReason { Reason: 9 }) == 1));
        _rig.Host.RunFrames(2);
        Assert.Equal(error is null ? 0 : 1, _rig.Journal.Errors.Count());
        // For no earlier reasons " 9" is trimmed to "9"; for "1" the whole is "1 9", so nothing of
        // the first reply is delivered twice.
        Assert.Equal((reasons + " 9").Trim(), string.Join(" ", Reasons()));
        Assert.Equal(NetworkState.CONNECTED, client.NetworkState); // an answered exchange restores it
        Assert.Equal(2, server.Requests.Count); // a redirect was not followed
        Assert.True(_rig.Journal.AllOnOneThread);
    }

    [Fact]
    public void Nothing_listening_is_a_network_error_that_starts_no_reconnect()
    {
        var server = Serve(_ => HttpReply.Ok());
        var client = Connect(server.Port);
        // Stopped only after Connect, so the client counts as connected and the failure comes from
        // the message itself.
        server.Stop();

        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Errors.Any()));
        // The reconnect options are the builder's defaults here, and these frames give a reconnect
        // the chance to start; it would add a second entry to Results.
        _rig.Host.RunFrames(3);

        var text = Assert.Single(_rig.Journal.Errors);
        Assert.StartsWith("error 0 ", text, StringComparison.Ordinal);
        Assert.EndsWith(",proto:1023", text, StringComparison.Ordinal);
        Assert.Single(_rig.Journal.Results);
        Assert.Equal(NetworkState.DISCONNECTED, client.NetworkState);
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_is_a_network_error_and_is_never_delivered()
    {
        var server = Serve(_ => HttpReply.Ok(DiscountFrame(1)).After(TimeSpan.FromSeconds(3)));
        // The time-out of 1 s ends the request well before the server's answer at 3 s.
        var client = Connect(server.Port, b => b.SetTimeOut(1).SetAutoReconnectParams(false, 3, false, 0));

        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Errors.Any()));

        Assert.Equal("error 0 Request timeout,proto:1023", Assert.Single(_rig.Journal.Errors));
        Assert.Empty(_rig.Journal.Messages);
    }

    [Fact]
    public void Concurrent_requests_are_delivered_in_the_order_their_replies_complete()
    {
        // The server answers the three requests in reverse order of arrival, 250 ms apart. Each
        // reply echoes the request's UserID, the first four bytes of its body, as the reason,
        // which ties a delivered message to its request.
        var server = Serve(LoopbackHttpServer.InReverseOrder(3, TimeSpan.FromMilliseconds(250),
            request => HttpReply.Ok(DiscountFrame(BinaryPrimitives.ReadInt32LittleEndian(request.Frames()[0].Body)))));
        var client = Connect(server.Port);

        for (var user = 1; user <= 3; user++) client.SendMessage(new ReqSetPlayerProperty { UserID = user });
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Messages.Count == 3));

        // Requests sent together may arrive in any order, so the expectation comes from the
        // server's record: arrival 2, 1, 3 must be delivered as 3, 1, 2.
        var arrived = server.Requests.Select(r => BinaryPrimitives.ReadInt32LittleEndian(r.Frames()[0].Body)).ToList();
        arrived.Reverse();
        Assert.Equal(arrived, Reasons());
        Assert.Empty(_rig.Journal.Errors);
        Assert.True(_rig.Journal.AllOnOneThread);
    }

    [Fact]
    public void A_message_that_cannot_be_encoded_is_reported_and_leaves_the_connection_as_it_was()
    {
        var server = Serve(_ => HttpReply.Ok(DiscountFrame(5)));
        var client = Connect(server.Port);

        client.SendMessage(new ReqUserData { ID = 1000 }); // not registered
        // Encoding fails before anything reaches the network, so there is no request to wait for
        // and a few frames are enough.
        _rig.Host.RunFrames(2);
        var text = Assert.Single(_rig.Journal.Errors);
        Assert.StartsWith("error 5 proto 1000 not add\n", text, StringComparison.Ordinal);
        Assert.Equal(NetworkState.CONNECTED, client.NetworkState);
        Assert.Empty(server.Requests);

        // Proves the connection still works after the encoding error, with a full exchange on the
        // same client.
        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Messages.Count == 1));
    }

    [Fact]
    public void Https_checks_the_servers_certificate_and_sends_nothing_to_a_server_it_cannot_trust()
    {
        using var tls = new SelfSignedTlsServer();
        var client = Connect(tls.Port, type: ConnectType.Https);
        Assert.Equal("https://127.0.0.1:" + tls.Port, Transport(client).Url);

        client.SendMessage(new ReqSetPlayerProperty { UserID = 1 });
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => _rig.Journal.Errors.Any()));

        Assert.Equal("error 0 Unable to complete SSL connection,proto:1023", Assert.Single(_rig.Journal.Errors));
        // The client may report its error before the server sees the connection end; the byte
        // count is read only after that.
        Assert.True(RealTimeFrames.RunUntil(_rig.Host, () => tls.ConnectionsEnded > 0));
        Assert.Equal(0, tls.BytesAfterHandshake);
    }

    private LoopbackHttpServer Serve(Func<RecordedHttpRequest, HttpReply> respond) => _rig.Track(new LoopbackHttpServer(respond));

    /// <summary>
    /// The same for a responder that gives its reply through a task, as one that holds replies back
    /// to reorder them must.
    /// </summary>
    private LoopbackHttpServer Serve(Func<RecordedHttpRequest, Task<HttpReply>> respond) => _rig.Track(new LoopbackHttpServer(respond));

    /// <summary>
    /// The configure callback runs before Build, so its changes are part of the options the client
    /// connects with; without one the builder's defaults apply.
    /// </summary>
    private NetClient Connect(int port, Action<ClientOptionBuilder>? configure = null, ConnectType type = ConnectType.Http)
    {
        var builder = new ClientOptionBuilder(type);
        configure?.Invoke(builder);
        return _rig.Connect(new NetClient { MessageHandler = _rig.Journal }, type, "127.0.0.1", port, builder.Build());
    }

    /// <summary>
    /// IsType demands the exact type, so a client running on another transport fails the test here
    /// rather than at a later cast.
    /// </summary>
    private static HttpTransport Transport(NetClient client) => Assert.IsType<HttpTransport>(client.Client);

    /// <summary>
    /// The reasons in delivery order; messages of other types are left out.
    /// </summary>
    private List<int> Reasons() => _rig.Journal.Messages.OfType<RltDiscountReason>().Select(m => m.Reason).ToList();

    /// <summary>
    /// Builds the reply for a case name of the theory, so the names here and in its InlineData must
    /// match; an unknown one throws. The cut at 10 bytes ends inside the second frame, a length of
    /// 1 is below the minimum of 2, and six frames together exceed the 64-byte cap that two frames
    /// stay within.
    /// </summary>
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
