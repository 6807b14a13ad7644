/*
 * Drives NetClient through connecting, heartbeats, errors, reconnecting and teardown without a
 * real network. A test scripts the results of a FakeTransport, connects through the fixture,
 * raises reports on the transport's event handler, and then advances the fake clock and runs
 * frames so that queued reports reach the recording handler. Assertions compare the handler's
 * event list, the client's state and the transport's connect count. The client's state and the
 * transport's own state are separate, and several tests set them apart on purpose.
 */
using System.Globalization;
using System.Reflection;
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.client;

// The connection object over fake transports and a fake clock: connecting, the two states, the heartbeat
// and its time-out, reconnecting by count and by window, errors, and destroying.
public class NetClientTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own client, clock and
    /// transports.
    /// </summary>
    private readonly ConnectionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_connect_makes_the_kinds_transport_for_the_host_and_port_and_hears_success_before_it_is_connected()
    {
        // -1 is no state the client reports, so a callback that never ran cannot pass the check
        // below.
        var stateInCallback = (NetworkState)(-1);
        _f.Handler.WhenConnectResult = _ =>
        {
            stateInCallback = _f.Client.NetworkState;
            _f.Client.SendMessage(new DefaultReqHeartBeat { ID = 1009 }); // the launcher sends its login here
        };

        var option = _f.Connect(ConnectType.Http);

        var transport = Assert.Single(_f.Transports);
        Assert.Equal((ConnectType.Http, "game.test", 7001), (transport.Type, transport.Host, transport.Port));
        Assert.Same(_f.Client, transport.ClientEventHandler);
        Assert.Same(option, transport.Option);
        Assert.Same(option, _f.Client.Option);
        Assert.Equal(["connect True"], _f.Handler.Events);
        // The handler hears of success while the client is still CONNECTING. Its message goes out
        // all the same, because the transport is already connected.
        Assert.Equal(NetworkState.CONNECTING, stateInCallback);
        Assert.Single(transport.Sent);
        Assert.Equal(NetworkState.CONNECTED, _f.Client.NetworkState);
    }

    [Fact]
    public void Sending_looks_only_at_the_transports_state()
    {
        // HTTP has no heartbeat by default, so Sent holds just the messages of this test; with
        // reconnecting off, the error leaves the client DISCONNECTED.
        _f.Connect(ConnectType.Http, b => b.SetAutoReconnectParams(false, 3, false, 0));
        _f.Transport.Raise(SocketError.HandleResultError, "HTTP/1.1 500 Internal Server Error,proto:1001");
        _f.Host.RunFrame();
        Assert.Equal(NetworkState.DISCONNECTED, _f.Client.NetworkState);

        _f.Client.SendMessage(new DefaultReqHeartBeat { ID = 1009 });
        // The client is disconnected but its transport still says CONNECTED, so the message is
        // passed on.
        Assert.Single(_f.Transport.Sent);

        _f.Transport.NetworkState = NetworkState.DISCONNECTED;
        _f.Client.SendMessage(new DefaultReqHeartBeat { ID = 1009 });
        // The count is still one: with the transport disconnected the second message is dropped
        // without an exception.
        Assert.Single(_f.Transport.Sent);
    }

    [Fact]
    public void Connect_without_arguments_logs_its_line_yields_false_and_changes_nothing()
    {
        using var log = new LogCapture();
        var result = _f.Client.Connect();
        Assert.True(result.IsCompletedSuccessfully);
        Assert.False(result.Result);
        Assert.Equal(["[NetClient] 顶层NetClient需要参数进行连接初始化，请调用带参数的Connect接口。"], log.LinesAt(LogLevel.Error));
        Assert.Equal(NetworkState.DISCONNECTED, _f.Client.NetworkState);
        Assert.Empty(_f.Transports);
    }

    [Fact]
    public void Connecting_twice_hooks_the_queue_once_and_detaches_the_first_transport_before_closing_it()
    {
        _f.Connect();
        var first = _f.Transport;
        _f.Connect();

        Assert.Equal(2, _f.Transports.Count);
        Assert.Equal(1, first.Disconnects);
        // The handler was already cleared when DisConnect ran, so reports the old transport makes
        // while closing cannot reach the client.
        Assert.Null(first.HandlerAtDisconnect);
        var queue = NetworkUpdate.Instance!;
        // A second subscription would run the client's update twice for each frame of the queue.
        Assert.Equal(1, HandlersOf(queue, nameof(NetworkUpdate.UpdateEvent)));
        Assert.Equal(1, HandlersOf(queue, nameof(NetworkUpdate.DestoryEvent)));
    }

    [Fact]
    public void Destroying_detaches_before_closing_unhooks_and_drops_what_was_still_queued()
    {
        _f.Connect();
        var transport = _f.Transport;
        // No frame runs between these three reports and DisConnect, so they are still waiting in
        // the queue when the client is destroyed.
        transport.ClientEventHandler!.OnReceiveMessage(new DefaultRltHeartBeat { ID = 1010 });
        transport.ClientEventHandler!.OnConnectResult(true);
        transport.ClientEventHandler!.OnSocketException(SocketError.HandleResultError, "late");

        _f.Client.DisConnect();
        _f.Settle(2);

        Assert.Null(transport.HandlerAtDisconnect);
        Assert.Null(_f.Client.Client);
        // The queued message and the second success are gone. The error code is one that normally
        // starts a reconnect, which is why the connect count is checked as well.
        Assert.Equal(["connect True", "error 9 late"], _f.Handler.Events); // the error is told, nothing reconnects
        Assert.Single(_f.Transports);
        Assert.Equal(1, transport.Connects);
        Assert.Equal(0, HandlersOf(NetworkUpdate.Instance!, nameof(NetworkUpdate.UpdateEvent)));
    }

    [Fact]
    public void The_end_of_the_network_queue_destroys_the_connection()
    {
        _f.Connect();
        var transport = _f.Transport;
        // Takes effect at once, without a frame: the end of the queue's owner must close the
        // transport through the client's hook.
        Platform.Scene.SceneObject.DestroyImmediate(NetworkUpdate.Instance!.Owner);
        Assert.Equal(1, transport.Disconnects);
        Assert.Null(_f.Client.Client);
    }

    // Steps: "+S" moves the clock S seconds and runs a frame; "reply" delivers a heartbeat reply. The option is
    // the TCP builder's: a heartbeat every 6 s, a time-out after 15 s without a reply, no reconnect. The
    // connection is made at 0.25 s and steps are quarters, so the float times are exact at the boundaries.
    [Theory]
    [InlineData("+6", 0, 0)]
    [InlineData("+6.25", 1, 0)]
    [InlineData("+6.25 +6", 1, 0)]
    [InlineData("+6.25 +6.25", 2, 0)]
    [InlineData("+15", 1, 0)]
    [InlineData("+15.25", 1, 1)]
    [InlineData("+15.25 +0.5 +0.5", 1, 1)]
    [InlineData("+10 reply +10", 2, 0)]
    [InlineData("+10 reply +15.25", 2, 1)]
    public void Heartbeats_and_the_time_out_compare_strictly_after_the_interval_and_the_time_out(string steps, int heartbeats, int timeOuts)
    {
        // Connect settles for the missing 20 ms itself, which brings the clock to exactly 0.25 s.
        _f.Clock.Advance(TimeSpan.FromSeconds(0.25) - NetClient.ConnectResultDelay);
        _f.Connect(ConnectType.Tcp, b => b.SetAutoReconnectParams(false, 3, false, 0));
        foreach (var step in steps.Split(' '))
        {
            if (step == "reply")
            {
                _f.Transport.ClientEventHandler!.OnReceiveMessage(new DefaultRltHeartBeat { ID = 1010, Time = 5 });
                _f.Host.RunFrame();
            }
            else
            {
                // The leading plus is valid input for Parse, and the invariant culture keeps the
                // point as decimal sign on any machine.
                _f.Advance(double.Parse(step, CultureInfo.InvariantCulture));
            }
        }
        // The clock stands still here; the frames only let a queued time-out report reach the
        // handler.
        _f.Host.RunFrames(2);

        // The interval runs from the last heartbeat sent: "+6.25 +6" sends one, as the second step
        // is exactly 6 s later and not more. One long step also sends just one. A reply restarts
        // the time-out, so "+10 reply +10" ends 10 s after the reply and stays connected.
        Assert.Equal(heartbeats, _f.Transport.Sent.Count(m => m.ID == 1009));
        Assert.Equal(timeOuts, _f.Handler.Errors.Count(e => e == "error 11 TimeOut"));
        if (timeOuts > 0) Assert.Equal(NetworkState.DISCONNECTED, _f.Client.NetworkState);
    }

    [Fact]
    public void A_heartbeat_reply_sets_the_server_time_and_every_message_still_reaches_the_handler()
    {
        _f.Connect(ConnectType.Tcp);
        // Three seconds are below the 6 s interval, so no heartbeat is due, yet the local time
        // stored with the reply differs from the time of connecting.
        _f.Clock.Advance(TimeSpan.FromSeconds(3));
        var handler = _f.Transport.ClientEventHandler!;
        handler.OnReceiveMessage(new DefaultRltHeartBeat { ID = 1010, Time = 1_700_000_000_123 });
        handler.OnReceiveMessage(new DefaultRltHeartBeat { ID = 1011, Time = 42 }); // not the reply id
        _f.Host.RunFrame();

        // The message with id 1011 carries 42 and arrives later, so this value also shows that
        // only the configured reply id sets the server time.
        Assert.Equal(1_700_000_000_123, _f.Client.ServerTime);
        Assert.Equal(_f.Clock.GetUtcNow().UtcTicks, _f.Client.ServerStartLocalTime);
        Assert.Equal(["connect True", "message 1010", "message 1011"], _f.Handler.Events);
    }

    [Fact]
    public void Without_heartbeat_the_reply_id_is_an_ordinary_message()
    {
        // The ids are set but the heartbeat stays off for HTTP, so the reply's 77 must not become
        // the server time.
        _f.Connect(ConnectType.Http, b => b.SetHeartBeatProtocols(1009, 1010));
        _f.Transport.ClientEventHandler!.OnReceiveMessage(new DefaultRltHeartBeat { ID = 1010, Time = 77 });
        _f.Host.RunFrame();
        Assert.Equal(0, _f.Client.ServerTime);
        Assert.Contains("message 1010", _f.Handler.Events);
    }

    [Fact]
    public void Connecting_registers_the_heartbeat_pair_under_the_options_ids()
    {
        _f.Connect(ConnectType.Tcp, b => b.SetHeartBeatProtocols(2001, 2002));
        Assert.Empty(ProtocolFactory.Instance.GetCSProtocolBytes(new DefaultReqHeartBeat { ID = 2001 }));
        // The reply's body is its Time alone, eight bytes that are zero while it is unset; the
        // request has no body.
        Assert.Equal(new byte[8], ProtocolFactory.Instance.GetCSProtocolBytes(new DefaultRltHeartBeat { ID = 2002 }));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void Reconnecting_by_count_makes_the_allowed_attempts_and_says_it_cannot_reconnect_once_after_the_last_failed(int max)
    {
        // Must be set before Connect, since the fixture calls it as the transport is made.
        _f.OnNewTransport = t => t.AlwaysFail = true;
        _f.Connect(ConnectType.Tcp, b => b.SetAutoReconnectParams(true, max, false, 0));
        // Runs more rounds than there are attempts, so that one attempt too many would show up.
        _f.Settle(max + 3);

        Assert.Single(_f.Transports);
        // The first connect is not counted as a reconnect: a limit of 3 gives 4 connects on the
        // same transport and 4 failures, then one final error. With a limit of 0 no reconnect
        // starts and that error is not sent.
        Assert.Equal(1 + max, _f.Transport.Connects);
        var expected = Enumerable.Repeat("connect False", 1 + max).ToList();
        if (max > 0) expected.Add("error 10 can not reconnect");
        Assert.Equal(expected, _f.Handler.Events);
        Assert.False(_f.Client.IsReconnecting);
    }

    [Fact]
    public void The_last_reconnect_attempt_that_succeeds_ends_connected_without_a_cannot_reconnect()
    {
        var last = new TaskCompletionSource<bool>();
        // Three failures use up the first connect and two reconnects; the third and last reconnect
        // stays open until the test completes it.
        _f.OnNewTransport = t => t.Then(false).Then(false).Then(false).Then(last.Task);
        _f.Connect(ConnectType.Tcp, b => b.SetAutoReconnectParams(true, 3, false, 0));
        _f.Settle(3);
        Assert.Equal(4, _f.Transport.Connects);
        Assert.Empty(_f.Handler.Errors); // the last attempt is still running

        last.SetResult(true);
        Assert.True(_f.SettleUntil(() => _f.Client.NetworkState == NetworkState.CONNECTED));

        Assert.Empty(_f.Handler.Errors);
        Assert.Equal("connect True", _f.Handler.Events[^1]);
        Assert.Equal(NetworkState.CONNECTED, _f.Client.NetworkState);
        // Success sets the count back, so a later loss has the full number of attempts again.
        Assert.Equal(0, _f.Client.TryReconnectTimes);
    }

    [Fact]
    public void Reconnecting_within_a_window_ends_with_reconnect_time_out_and_drops_later_results()
    {
        using var log = new LogCapture();
        var pending = new TaskCompletionSource<bool>();
        // The third attempt is left hanging, so the end must come from the window and not from a
        // failed result.
        _f.OnNewTransport = t => t.Then(false).Then(false).Then(pending.Task);
        _f.Connect(ConnectType.Tcp, b => b.SetAutoReconnectParams(true, 3, true, 5));
        _f.Settle(2);
        Assert.Equal(3, _f.Transport.Connects);

        // The connect and the two rounds took 60 ms, so this stays just inside the 5 s window and
        // the next 0.2 s crosses it.
        _f.Advance(4.9);
        Assert.False(_f.Client.IsDestroyed);
        _f.Advance(0.2);
        _f.Host.RunFrame();

        Assert.True(_f.Client.IsDestroyed);
        Assert.Equal(1, _f.Transports[0].Disconnects);
        Assert.Equal("error 10 Reconnect Time Out", _f.Handler.Events[^1]);
        pending.SetResult(true);
        // Waits for the client's log line as proof that the late success did arrive; the handler
        // must still have heard nothing after the time-out.
        Assert.True(_f.SettleUntil(() => log.Lines.Contains("connect success!!!")));
        _f.Host.RunFrames(2);
        Assert.Equal("error 10 Reconnect Time Out", _f.Handler.Events[^1]);
    }

    [Fact]
    public void An_explicit_reconnect_after_the_window_elapsed_rebuilds_the_transport_from_the_stored_address()
    {
        // The reconnect gets a task that never completes, so only the elapsed window can end it.
        _f.OnNewTransport = t => t.Then(false).Then(new TaskCompletionSource<bool>().Task);
        _f.Connect(ConnectType.Tcp, b => b.SetAutoReconnectParams(true, 3, true, 5));
        _f.Advance(6);
        _f.Host.RunFrame();
        Assert.True(_f.Client.IsDestroyed);
        // Without the script the next transport connects successfully, which is the fake's
        // default.
        _f.OnNewTransport = null;

        _f.Client.TryReconnect(true);
        _f.Host.RunFrames(3); // frames pass before the attempt ends: the new attempt has a window of its own
        _f.Settle();

        // The window's end destroyed the client and its transport, so reconnecting has to make a
        // second one from the address kept from the first Connect.
        Assert.Equal(2, _f.Transports.Count);
        Assert.Equal((ConnectType.Tcp, "game.test", 7001), (_f.Transport.Type, _f.Transport.Host, _f.Transport.Port));
        Assert.Equal(1, _f.Transport.Connects);
        Assert.Equal("connect True", _f.Handler.Events[^1]);
        Assert.Equal(NetworkState.CONNECTED, _f.Client.NetworkState);
        Assert.False(_f.Client.IsDestroyed);
    }

    [Fact]
    public void An_explicit_reconnect_with_automatic_reconnect_off_only_marks_a_reconnect_and_resets_the_count()
    {
        _f.Connect(ConnectType.Http, b => b.SetAutoReconnectParams(false, 3, false, 0));
        _f.Client.TryReconnect(true);
        _f.Settle();
        // No new attempt starts, so nothing ends the reconnect and the mark stays set.
        Assert.Equal(1, _f.Transport.Connects);
        Assert.True(_f.Client.IsReconnecting);
        Assert.Equal(0, _f.Client.TryReconnectTimes);
    }

    [Fact]
    public void Options_changed_after_connecting_are_in_force_on_both_sides()
    {
        // The scripted second result would be used up by a reconnect, which the connect count
        // would reveal.
        _f.OnNewTransport = t => t.Then(true).Then(false);
        var option = _f.Connect(ConnectType.Http);
        // Client and transport hold this same option object, so changing it here needs no further
        // call.
        option.NeedAutoReconnect = false; // what the launcher does right after connecting
        _f.Transport.Raise(SocketError.HandleResultError, "x");
        _f.Settle();
        Assert.Equal(1, _f.Transport.Connects);
        Assert.False(_f.Transport.Option!.NeedAutoReconnect);
    }

    // The transport reports an error while connected (reconnect by count on). `transportConnected`: the
    // transport's own state at the report. Codes 5 and 6 of a still-connected transport concern one message.
    [Theory]
    [InlineData(SocketError.WriteChannelError, true, NetworkState.CONNECTED, false)]
    [InlineData(SocketError.WriteChannelError, false, NetworkState.CONNECTED, false)]
    [InlineData(SocketError.WriteByteError, true, NetworkState.CONNECTED, false)]
    [InlineData(SocketError.WriteByteError, false, NetworkState.CONNECTING, true)]
    [InlineData(SocketError.ConnectFailedError, true, NetworkState.DISCONNECTED, false)]
    [InlineData(SocketError.ReceiveDataError, false, NetworkState.CONNECTING, true)]
    [InlineData(SocketError.DisConnectedError, false, NetworkState.CONNECTING, true)]
    [InlineData(SocketError.HandleResultError, true, NetworkState.CONNECTING, true)]
    [InlineData(SocketError.CanNotReconnectError, true, NetworkState.DISCONNECTED, false)]
    [InlineData(SocketError.HeartBeatTimeOutError, true, NetworkState.CONNECTING, true)]
    public void An_error_reaches_the_handler_and_decides_state_and_reconnect_by_its_code(SocketError error, bool transportConnected, NetworkState after, bool reconnects)
    {
        // The second attempt never finishes, so a client that reconnects can be seen resting in
        // CONNECTING.
        _f.OnNewTransport = t => t.Then(true).Then(new TaskCompletionSource<bool>().Task);
        _f.Connect(ConnectType.Tcp);
        // Set just before the report, because the outcome can depend on it: WriteByteError leaves
        // the client connected while the transport is, but starts a reconnect once the transport
        // is down. WriteChannelError changes nothing in either case.
        _f.Transport.NetworkState = transportConnected ? NetworkState.CONNECTED : NetworkState.DISCONNECTED;

        _f.Transport.Raise(error, "text");
        _f.Host.RunFrame();

        Assert.Equal("error " + (int)error + " text", _f.Handler.Events[^1]);
        Assert.Equal(after, _f.Client.NetworkState);
        // The first connect counts as one, so 2 means that exactly one reconnect was started.
        Assert.Equal(reconnects ? 2 : 1, _f.Transport.Connects);
    }

    [Fact]
    public void An_answered_exchange_after_failures_makes_the_connection_connected_again()
    {
        _f.Connect(ConnectType.Http, b => b.SetAutoReconnectParams(false, 3, false, 0));
        _f.Transport.Raise(SocketError.ConnectFailedError, "Request timeout,proto:1001");
        _f.Host.RunFrame();
        Assert.Equal(NetworkState.DISCONNECTED, _f.Client.NetworkState);

        // Reconnecting is off and no connect is made here, so the success of an exchange alone
        // must lift the client out of DISCONNECTED.
        _f.Client.OnExchangeSucceeded();
        _f.Host.RunFrame();
        Assert.Equal(NetworkState.CONNECTED, _f.Client.NetworkState);
        Assert.True(_f.Client.Connected);
    }

    [Fact]
    public void A_kind_without_a_transport_fails_to_connect_with_an_error_line_and_gives_up_after_the_attempts()
    {
        using var log = new LogCapture();
        var client = new NetClient(_f.Clock, NoTransport) { MessageHandler = _f.Handler };
        // Passing null for the option still allows three reconnects, so the factory is asked four
        // times in all.
        client.Connect(ConnectType.Kcp, "game.test", 7002, null);
        _f.Settle(6);

        Assert.Null(client.Client);
        // The exception from the factory becomes a log line and a failed result for each attempt,
        // and does not escape from Connect.
        Assert.Equal(4, log.LinesAt(LogLevel.Error).Count(l => l.StartsWith("[NetClient] no Kcp transport for game.test:7002", StringComparison.Ordinal)));
        Assert.Equal(["connect False", "connect False", "connect False", "connect False", "error 10 can not reconnect"], _f.Handler.Events);
    }

    [Fact]
    public void A_kind_without_a_transport_retries_within_a_window_one_paused_attempt_at_a_time()
    {
        var client = new NetClient(_f.Clock, NoTransport) { MessageHandler = _f.Handler };
        var option = new ClientOptionBuilder(ConnectType.Kcp).SetAutoReconnectParams(true, 3, true, 1).Build();
        client.Connect(ConnectType.Kcp, "game.test", 7002, option);
        _f.Settle(3);
        // Each round of 20 ms brings one result. More would mean that attempts failing at once
        // repeat without the pause between them.
        Assert.Equal(3, _f.Handler.Results.Count());

        // Passes the 1 s window; the rounds after it give the final report frames to be delivered
        // in.
        _f.Advance(1.5);
        _f.Settle(2);
        Assert.Equal("error 10 Reconnect Time Out", _f.Handler.Events[^1]);
        Assert.True(client.IsDestroyed);
    }

    /// <summary>
    /// A factory that refuses every kind, so the client is left without a transport.
    /// </summary>
    private static IClient NoTransport(ConnectType type, string host, int port) =>
        throw new NotSupportedException("no transport of this kind");

    /// <summary>
    /// Counts subscribers by reading the private field that the compiler keeps under the event's
    /// own name. This works only while the event has no accessors of its own; an event without
    /// subscribers holds null and counts as 0.
    /// </summary>
    private static int HandlersOf(NetworkUpdate queue, string eventName)
    {
        var field = typeof(NetworkUpdate).GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (field.GetValue(queue) as Delegate)?.GetInvocationList().Length ?? 0;
    }
}
