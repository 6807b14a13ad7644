/*
 * Exercises whole endpoints: a client opens a session, a listener accepts it on the first datagram
 * it takes, and handlers record what comes out. A test builds the server first, because the client
 * connects to the port the server was given, then calls Open, Send or CloseAsync and drives both
 * sides with Poll. Nothing moves between polls, so the number of rounds and the time passed to
 * them decide what has happened when the assertions run. One test calls Start instead and waits on
 * tasks. Loss, reordering and exact datagrams come from substitute sockets under the same endpoint
 * code.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Net;
using Platform.Net.Kcp;
using Xunit;

namespace Platform.Tests.Net.Kcp;

/// <summary>Sessions over real UDP sockets on the loopback address. Most tests poll both endpoints on a
/// manual clock, so that time and retransmissions are the same on every run; the loop-thread tests wait
/// for outcomes with a generous guard, never for a duration.</summary>
public sealed class KcpEndpointTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests read the real one back from LocalEndPoint
    /// and can run beside each other.
    /// </summary>
    private static readonly IPEndPoint AnyLoopback = new(IPAddress.Loopback, 0);

    /// <summary>
    /// Both ends of a test must be built from the same conversation number, or the listener drops
    /// the client's datagrams. With the defaults the idle time-out is 0, which leaves a silent
    /// session open, so a test that wants an idle end has to pass a time.
    /// </summary>
    private static KcpSettings Settings(long idleTimeoutMs = 0, bool crc = false, int deadLink = 20) => new()
    {
        Conversation = 0x5EED,
        NoDelay = true,
        IntervalMs = 10,
        FastResend = 2,
        NoCongestionWindow = true,
        SendWindow = 256,
        ReceiveWindow = 256,
        Mtu = 1400,
        MinRtoMs = 30,
        AckNoDelay = true,
        IdleTimeoutMs = idleTimeoutMs,
        Crc32Check = crc,
        DeadLink = deadLink,
    };

    /// <summary>
    /// Builds a frame whose bytes depend on its index, so that a lost, swapped or wrongly joined
    /// frame shows in the comparison. Frame(2, 6) is the index 2 in four bytes, then 2 x 31 + 4 =
    /// 66 and 67.
    /// </summary>
    private static byte[] Frame(int index, int length)
    {
        // The index needs four bytes, so shorter lengths are raised: a request for 1 byte gives a
        // frame of 4.
        var frame = new byte[Math.Max(length, 4)];
        BitConverter.TryWriteBytes(frame, index);
        for (var i = 4; i < frame.Length; i++) frame[i] = (byte)(index * 31 + i);
        return frame;
    }

    /// <summary>
    /// Compares the counts first, which keeps the index valid in both lists, and then names the
    /// first differing frame by its number and lengths rather than printing its bytes.
    /// </summary>
    private static void AssertSameFrames(List<byte[]> expected, IEnumerable<byte[]> actual)
    {
        var got = actual.ToList();
        Assert.Equal(expected.Count, got.Count);
        for (var i = 0; i < expected.Count; i++)
            if (!expected[i].AsSpan().SequenceEqual(got[i])) Assert.Fail($"Frame {i} differs: {got[i].Length} bytes, expected {expected[i].Length}.");
    }

    /// <summary>
    /// The order matters for timing: what the first endpoint sends can reach the second in the same
    /// round, while the answer waits for the first one's next poll.
    /// </summary>
    private static void PollBoth(KcpEndpoint a, KcpEndpoint b, long now)
    {
        a.Poll(now);
        b.Poll(now);
    }

    [Fact]
    public void Ten_thousand_frames_cross_a_lossy_reordering_link_both_ways_complete_and_in_order()
    {
        // Fixed seeds repeat the same sequence of loss and reorder choices; the two ends use
        // different seeds so that their losses do not coincide.
        var serverSocket = new LossyDatagramSocket(UdpDatagramSocket.Bind(AnyLoopback), lossRate: 0.1, reorderRate: 0.05, seed: 1);
        var serverHandler = new RecordingHandler(echo: true);
        using var server = new KcpEndpoint(serverSocket, Settings(), serverHandler, acceptsSessions: true);
        var clientSocket = new LossyDatagramSocket(UdpDatagramSocket.Connect(server.LocalEndPoint), lossRate: 0.1, reorderRate: 0.05, seed: 2);
        var clientHandler = new RecordingHandler();
        using var client = new KcpEndpoint(clientSocket, Settings(), clientHandler, acceptsSessions: false);
        var session = client.Open(server.LocalEndPoint);

        const int total = 10_000;
        var sizes = new Random(3);
        var sent = new List<byte[]>(total);
        long now = 0;
        // The echoes are the last thing to arrive, so their count ends the loop. The limit of
        // 600,000 ms, or 120,000 rounds of 5 ms, turns a stalled link into a failed comparison
        // instead of an endless test.
        while (clientHandler.Messages.Count < total && now < 600_000)
        {
            // Keep a few hundred frames queued, of 1 byte to 3 segments.
            while (sent.Count < total && session.PendingSegments < 600)
            {
                // The count of frames sent so far doubles as the next index, so the frame must
                // join the list only after it is built. The upper bound is exclusive: 3999 bytes
                // at most, which is three segments of 1376.
                var frame = Frame(sent.Count, sizes.Next(1, 4000));
                Assert.True(session.Send(frame));
                sent.Add(frame);
            }
            PollBoth(client, server, now);
            now += 5;
        }

        AssertSameFrames(sent, serverHandler.Messages);
        AssertSameFrames(sent, clientHandler.Messages);
        // These checks prove that the link really was bad; without them the test would also pass
        // over a socket that dropped nothing.
        Assert.InRange(clientSocket.Dropped + serverSocket.Dropped, 1000, int.MaxValue);
        Assert.True(clientSocket.Reordered > 100 && serverSocket.Reordered > 100);
        var serverSession = Assert.Single(serverHandler.Accepted);
        // Shows that part of the recovery came from skipped acknowledgements and not from
        // time-outs alone.
        Assert.True(session.Counters.FastRetransmissions + serverSession.Counters.FastRetransmissions > 100);
        Assert.Empty(clientHandler.Closes);
        Assert.Empty(serverHandler.Closes);
    }

    [Fact]
    public void A_close_waits_for_the_acknowledgements_of_what_was_sent()
    {
        var serverHandler = new RecordingHandler();
        using var server = new KcpEndpoint(UdpDatagramSocket.Bind(AnyLoopback), Settings(), serverHandler, acceptsSessions: true);
        var clientHandler = new RecordingHandler();
        // Only the client's socket is lossy, and it does not reorder.
        using var client = new KcpEndpoint(new LossyDatagramSocket(UdpDatagramSocket.Connect(server.LocalEndPoint), 0.3, 0, seed: 4),
            Settings(), clientHandler, acceptsSessions: false);
        var session = client.Open(server.LocalEndPoint);
        // Each frame of 2000 bytes takes two segments, so 100 segments wait here before the first
        // poll.
        for (var i = 0; i < 50; i++) session.Send(Frame(i, 2000));
        var closed = session.CloseAsync(drainTimeoutMs: 60_000);
        // A session that has begun to close refuses new messages at once, even though its earlier
        // ones are still to be delivered. The server's count of 50 below confirms that frame 99
        // did not slip through.
        Assert.False(session.Send(Frame(99, 10)));
        long now = 0;
        while (!closed.IsCompleted && now < 60_000) PollBoth(client, server, now += 10);

        Assert.True(closed.IsCompletedSuccessfully);
        // Ending far below the drain limit of 60,000 ms shows that the acknowledgements completed
        // the close, not the time-out.
        Assert.InRange(now, 10, 10_000);
        Assert.Equal(50, serverHandler.Messages.Count);
        Assert.Equal(0, session.PendingSegments);
        var close = Assert.Single(clientHandler.Closes);
        Assert.Equal((KcpCloseReason.Closed, (Exception?)null), (close.Reason, close.Error));
        Assert.Equal(0, client.SessionCount);
    }

    [Fact]
    public void A_close_toward_a_silent_peer_ends_at_its_timeout_with_the_writes_still_pending()
    {
        // The socket stays bound but is never read: the port exists, so the client gets neither an
        // answer nor a refusal.
        using var silent = UdpDatagramSocket.Bind(AnyLoopback);
        var handler = new RecordingHandler();
        using var client = new KcpEndpoint(UdpDatagramSocket.Connect(silent.LocalEndPoint), Settings(), handler, acceptsSessions: false);
        // Polling first sets the endpoint's clock to 1000. The close counts its 500 ms from the
        // last polled time, so it is due at 1500: still open after the poll at 1490, finished at
        // 1500.
        client.Poll(1000);
        var session = client.Open(silent.LocalEndPoint);
        session.Send(Frame(0, 100));
        client.Poll(1000);
        var closed = session.CloseAsync(drainTimeoutMs: 500);
        for (long t = 1010; t < 1500; t += 10) client.Poll(t);
        Assert.False(closed.IsCompleted);
        client.Poll(1500);
        Assert.True(closed.IsCompletedSuccessfully);
        Assert.Equal(KcpCloseReason.Closed, Assert.Single(handler.Closes).Reason);
        // The time-out gives up on the unacknowledged segment but leaves it counted, so a caller
        // can tell that the drain was incomplete.
        Assert.Equal(1, session.PendingSegments);
    }

    [Theory]
    [InlineData(KcpCloseReason.TimedOut)]
    [InlineData(KcpCloseReason.DeadLink)]
    public void A_session_toward_a_silent_peer_ends_once_by_its_idle_timeout_or_its_dead_link(KcpCloseReason expected)
    {
        using var silent = UdpDatagramSocket.Bind(AnyLoopback);
        var handler = new RecordingHandler();
        // Each case switches on one way to end: the idle case keeps the default dead link of 20
        // and the dead-link case keeps the idle time-out at 0.
        var settings = expected == KcpCloseReason.TimedOut ? Settings(idleTimeoutMs: 15_000) : Settings(deadLink: 5);
        using var client = new KcpEndpoint(UdpDatagramSocket.Connect(silent.LocalEndPoint), settings, handler, acceptsSessions: false);
        var session = client.Open(silent.LocalEndPoint);
        // A dead link is found by repeated transmissions, so it needs a segment to repeat; the
        // idle case sends nothing. The waits are 200, 300, 450 and 675 ms, and the last one, due
        // at 1635, is seen by the poll at 1640.
        if (expected == KcpCloseReason.DeadLink) session.Send(Frame(0, 10));
        long t = 0;
        while (!session.IsClosed && t < 20_000) client.Poll(t += 10);
        // Ten polls after the end would expose a second close report. They add 100 ms to t, which
        // the time check below takes off again.
        for (var i = 0; i < 10; i++) client.Poll(t += 10);

        Assert.Equal(expected, Assert.Single(handler.Closes).Reason);
        // No-delay back-off from 200 ms: sent at 10, 210, 510, 960, 1640 (the fifth transmission).
        Assert.Equal(expected == KcpCloseReason.TimedOut ? 15_000 : 1640, t - 100);
        Assert.False(session.HasHeardPeer);
    }

    [Fact]
    public void Hearing_from_the_peer_keeps_an_idle_session_open()
    {
        var serverHandler = new RecordingHandler(echo: true);
        using var server = new KcpEndpoint(UdpDatagramSocket.Bind(AnyLoopback), Settings(idleTimeoutMs: 1000), serverHandler, acceptsSessions: true);
        var handler = new RecordingHandler();
        using var client = new KcpEndpoint(UdpDatagramSocket.Connect(server.LocalEndPoint), Settings(idleTimeoutMs: 1000), handler, acceptsSessions: false);
        var session = client.Open(server.LocalEndPoint);
        for (long t = 0; t < 5000; t += 10)
        {
            // Sends at 0, 500, up to 4500 make ten messages. Each gap is half the idle time-out,
            // and the echo lets the client hear the server as often as the server hears the
            // client, over five times the idle limit.
            if (t % 500 == 0) session.Send(Frame((int)t, 10));
            PollBoth(client, server, t);
        }
        Assert.True(session.HasHeardPeer);
        Assert.Empty(handler.Closes);
        Assert.Empty(serverHandler.Closes);
        Assert.Equal(10, handler.Messages.Count);
    }

    [Fact]
    public void A_client_that_asks_hears_its_listening_peer_before_any_message_and_both_ends_hear_once()
    {
        var serverHandler = new RecordingHandler();
        using var server = new KcpEndpoint(UdpDatagramSocket.Bind(AnyLoopback), Settings(), serverHandler, acceptsSessions: true);
        var handler = new RecordingHandler();
        using var client = new KcpEndpoint(UdpDatagramSocket.Connect(server.LocalEndPoint), Settings(), handler, acceptsSessions: false);
        var session = client.Open(server.LocalEndPoint);
        session.AskUntilHeard();
        long t = 0;
        while (!session.HasHeardPeer && t < 1000) PollBoth(client, server, t += 10);

        Assert.True(session.HasHeardPeer);
        // Nothing has been sent as a message yet, so the report of a heard peer comes from the
        // exchange of ask and answer alone, and that ask was enough for the listener to accept a
        // session.
        Assert.Equal(["heard"], handler.Calls);
        Assert.Equal(["heard"], serverHandler.Calls);
        Assert.Single(serverHandler.Accepted);
        session.Send(Frame(1, 10));
        // The server does not echo, so it sends its own message; each side then records exactly
        // one, and no second report of being heard.
        Assert.Single(serverHandler.Accepted).Send(Frame(2, 10));
        for (var i = 0; i < 10; i++) PollBoth(client, server, t += 10);
        Assert.Equal(["heard", "message"], handler.Calls);
        Assert.Equal(["heard", "message"], serverHandler.Calls);
    }

    [Fact]
    public void Asks_toward_a_silent_peer_go_out_at_doubling_intervals_and_stop_at_its_first_segment_of_the_conversation()
    {
        // An in-memory socket shows each datagram at the poll that wrote it and lets the test
        // choose what arrives.
        var socket = new MemoryDatagramSocket();
        var handler = new RecordingHandler();
        using var client = new KcpEndpoint(socket, Settings(), handler, acceptsSessions: false);
        client.Poll(0);
        var session = client.Open(MemoryDatagramSocket.Peer);
        session.AskUntilHeard();
        var asks = new List<long>();
        long t;
        for (t = 0; t <= 7000; t += 10)
        {
            client.Poll(t);
            foreach (var datagram in socket.Sent)
            {
                // An ask is a bare 24-byte header with command 83 in the byte after the four-byte
                // conversation number.
                Assert.Equal((24, (byte)83), (datagram.Length, datagram[4]));
                asks.Add(t);
            }
            socket.Sent.Clear();
        }
        // The gaps are 200, 400, 800 and 1600 ms, then stay at 2000 ms.
        Assert.Equal([0, 200, 600, 1400, 3000, 5000, 7000], asks);

        // Bytes from the peer's address that carry no segment of the conversation are not the peer.
        var stranger = new byte[24];
        new KcpHeader(0xBAD, 84, 0, 256, 0, 0, 0, 0).Write(stranger);
        socket.Arrive(stranger);
        client.Poll(t += 10);
        Assert.False(session.HasHeardPeer);
        var tell = new byte[24];
        new KcpHeader(0x5EED, 84, 0, 256, 0, 0, 0, 0).Write(tell);
        socket.Arrive(tell);
        socket.Arrive(tell);
        // Two answers arrive but one report is expected. The 5000 ms that follow are longer than
        // the largest gap between asks, so an ask that had not been stopped would appear in Sent.
        for (var end = t + 5000; t < end; t += 10) client.Poll(t);

        Assert.True(session.HasHeardPeer);
        Assert.Equal(["heard"], handler.Calls);
        Assert.DoesNotContain(socket.Sent, d => d[4] == 83);
    }

    [Fact]
    public void A_listener_drops_and_counts_datagrams_of_another_conversation_and_opens_no_session_for_them()
    {
        var handler = new RecordingHandler();
        using var server = new KcpEndpoint(UdpDatagramSocket.Bind(AnyLoopback), Settings(), handler, acceptsSessions: true);
        var strangerSettings = new KcpSettings { Conversation = 0xBAD, NoCongestionWindow = true };
        using var stranger = new KcpEndpoint(UdpDatagramSocket.Connect(server.LocalEndPoint), strangerSettings, new RecordingHandler(), acceptsSessions: false);
        stranger.Open(server.LocalEndPoint).Send(Frame(0, 10));
        using var raw = UdpDatagramSocket.Connect(server.LocalEndPoint);
        // Ten bytes cannot hold a 24-byte header, so this datagram counts as truncated and not as
        // one of another conversation.
        raw.Send(new byte[10], server.LocalEndPoint.Serialize());
        for (long t = 0; t < 100; t += 10) PollBoth(stranger, server, t);

        Assert.Equal(0, server.SessionCount);
        Assert.Empty(handler.Accepted);
        Assert.True(server.Counters.WrongConversation >= 1);
        Assert.Equal(1, server.Counters.Truncated);
    }

    [Fact]
    public void With_the_crc_check_both_ends_talk_and_a_damaged_datagram_is_dropped_and_counted()
    {
        var handler = new RecordingHandler(echo: true);
        using var server = new KcpEndpoint(UdpDatagramSocket.Bind(AnyLoopback), Settings(crc: true), handler, acceptsSessions: true);
        var clientHandler = new RecordingHandler();
        using var client = new KcpEndpoint(UdpDatagramSocket.Connect(server.LocalEndPoint), Settings(crc: true), clientHandler, acceptsSessions: false);
        var session = client.Open(server.LocalEndPoint);
        session.Send(Frame(1, 3000));
        for (long t = 0; t < 200; t += 10) PollBoth(client, server, t);
        Assert.Equal(Frame(1, 3000), Assert.Single(clientHandler.Messages));

        // A push of the right conversation, with a checksum that does not match its bytes.
        var damaged = new byte[4 + 24 + 1];
        // The header goes after the four checksum bytes, and its last value, the length of 1,
        // matches the single body byte, so the checksum is the only thing wrong.
        new KcpHeader(0x5EED, 81, 0, 128, 0, 0, 0, 1).Write(damaged.AsSpan(4));
        using var raw = UdpDatagramSocket.Connect(server.LocalEndPoint);
        raw.Send(damaged, server.LocalEndPoint.Serialize());
        server.Poll(300);
        Assert.Equal(1, server.Counters.BadChecksum);
        // The raw socket sends from its own port with the right conversation. The count staying at
        // 1 shows that the checksum is tested before a session is opened.
        Assert.Equal(1, server.SessionCount);
    }

    [Fact]
    public void The_checksum_is_the_standard_crc32()
    {
        // This is the well-known check value of CRC-32 for the nine ASCII digits.
        Assert.Equal(0xCBF43926u, KcpCrc32.Compute("123456789"u8));
        Assert.Equal(0u, KcpCrc32.Compute([]));
    }

    [Fact]
    public void A_handler_that_throws_ends_its_session_with_its_exception()
    {
        var failure = new InvalidOperationException("bad frame");
        var serverHandler = new RecordingHandler { OnEach = (_, _) => throw failure };
        using var server = new KcpEndpoint(UdpDatagramSocket.Bind(AnyLoopback), Settings(), serverHandler, acceptsSessions: true);
        using var client = new KcpEndpoint(UdpDatagramSocket.Connect(server.LocalEndPoint), Settings(), new RecordingHandler(), acceptsSessions: false);
        var session = client.Open(server.LocalEndPoint);
        session.Send(Frame(0, 10));
        session.Send(Frame(1, 10));
        for (long t = 0; t < 100; t += 10) PollBoth(client, server, t);

        var close = Assert.Single(serverHandler.Closes);
        Assert.Equal((KcpCloseReason.HandlerFailed, (Exception?)failure), (close.Reason, close.Error));
        // The second frame was sent too, but the session ended at the first exception and did not
        // deliver it. The exception reaches the close report instead of leaving Poll, which would
        // have failed the test in the loop.
        Assert.Single(serverHandler.Messages);
    }

    [Fact]
    public void A_client_toward_a_closed_port_ends_once_with_the_refusal_reported_by_the_socket()
    {
        IPEndPoint closed;
        // Binding and releasing a socket yields a port that was free a moment ago, with nobody
        // listening on it.
        using (var probe = UdpDatagramSocket.Bind(AnyLoopback)) closed = probe.LocalEndPoint;
        var handler = new RecordingHandler();
        // The socket has to be connected, since that is how the system reports a refused UDP
        // datagram back to its sender.
        using var client = new KcpEndpoint(UdpDatagramSocket.Connect(closed), Settings(), handler, acceptsSessions: false);
        var session = client.Open(closed);
        session.Send(Frame(0, 10));
        for (long t = 0; t < 5000 && !session.IsClosed; t += 10) client.Poll(t);
        for (long t = 5000; t < 5100; t += 10) client.Poll(t);

        var close = Assert.Single(handler.Closes);
        Assert.Equal(KcpCloseReason.SocketError, close.Reason);
        Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(close.Error).SocketErrorCode);
    }

    [Fact]
    public async Task On_their_own_loops_the_endpoints_echo_frames_sent_from_another_thread_and_close_within_the_timeout()
    {
        var serverHandler = new RecordingHandler(echo: true);
        using var server = new KcpEndpoint(new LossyDatagramSocket(UdpDatagramSocket.Bind(AnyLoopback), 0.1, 0.05, seed: 5),
            Settings(), serverHandler, acceptsSessions: true);
        var all = new TaskCompletionSource();
        const int total = 500;
        var clientHandler = new RecordingHandler { OnEach = (_, _) => { } };
        var counting = new CountingHandler(clientHandler, total, all);
        using var client = new KcpEndpoint(new LossyDatagramSocket(UdpDatagramSocket.Connect(server.LocalEndPoint), 0.1, 0.05, seed: 6),
            Settings(), counting, acceptsSessions: false);
        server.Start();
        client.Start();
        var session = client.Open(server.LocalEndPoint);
        // Lengths run from 1 to 2997 before Frame raises the shortest: index 428 gives 1 + 2996,
        // and index 429 wraps round to 1 + 3.
        var frames = Enumerable.Range(0, total).Select(i => Frame(i, 1 + i * 7 % 3000)).ToList();
        await Task.Run(() =>
        {
            foreach (var f in frames) Assert.True(session.Send(f));
        });
        // The guard makes a lost frame fail the test rather than hang it.
        await all.Task.WaitAsync(TimeSpan.FromSeconds(60));

        AssertSameFrames(frames, clientHandler.Messages);
        // Sends came from a pool thread, yet the callbacks ran only on threads with the loop's
        // name.
        Assert.Equal(["kcp loop"], clientHandler.Threads.Keys);
        Assert.Equal(["kcp loop"], serverHandler.Threads.Keys);
        await client.CloseAsync(drainTimeoutMs: 1000).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(KcpCloseReason.Closed, Assert.Single(clientHandler.Closes).Reason);
        Assert.True(session.IsClosed);
        // The server is disposed here, ahead of its using, because its handler's close report is
        // checked next; the using then disposes it a second time.
        server.Dispose();
        Assert.Equal(KcpCloseReason.Closed, Assert.Single(serverHandler.Closes).Reason);
    }

    /// <summary>
    /// Passes callbacks on to the recorder and completes a task at the expected number of messages,
    /// so a test can await the loop thread's work.
    /// </summary>
    private sealed class CountingHandler(RecordingHandler inner, int total, TaskCompletionSource done) : IKcpSessionHandler
    {
        public void OnMessage(KcpSession session, ReadOnlySpan<byte> message)
        {
            inner.OnMessage(session, message);
            // Counting after the recorder has stored the message means that the full list is there
            // once the task completes. A session that closes early leaves the task open, and the
            // waiting test fails by its guard.
            if (inner.Messages.Count == total) done.TrySetResult();
        }

        public void OnSessionClosed(KcpSession session, KcpCloseReason reason, Exception? error) => inner.OnSessionClosed(session, reason, error);
    }
}
