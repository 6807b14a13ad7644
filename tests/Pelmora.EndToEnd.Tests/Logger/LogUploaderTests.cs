/*
 * Drives the log uploader through a headless host and checks when its batches leave, what they
 * carry and what happens when the receiver fails. The constructor puts a recording transport under
 * the static WebRequest and registers the uploader with the GameManager singleton. A test then
 * sets the path, adds a data set, logs records and runs frames. The two run helpers note the game
 * time of the requests, while the peers count what reached them over a real socket. Since the
 * transport and the registry are static, Dispose resets them after each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Pelmora.DevServer;
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Testing;
using Platform.Web;
using Tebrin.Core;
using Tebrin.Logger;
using Xunit;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.Logger;

/// <summary>The log uploader posting to real peers on loopback, timed by the game clock of a headless host
/// (60 frames a second) and the registry's 30 Hz logic loop: the dev server's log receiver, and a peer that
/// answers what a test tells it.</summary>
public sealed class LogUploaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedWebTransport _sends = new() { Fallback = new HttpWebTransport() };
    /// <summary>
    /// Entry i is the game time at which request i of _sends was first seen, so it is exact only to
    /// a frame. Only the two run helpers fill it; frames run by _host.Advance add nothing.
    /// </summary>
    private readonly List<float> _sendTimes = [];
    private readonly BigQueryLoggerManager _logger;
    /// <summary>
    /// xUnit builds the class anew for each test, so each gets its own empty folder and no log
    /// lines of another test.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pelmora-log-").FullName;

    public LogUploaderTests()
    {
        // Every request passes through the scripted layer to the real client: it notes when each was sent.
        WebRequest.Transport = _sends;
        GameManager.Instance.Init();
        GameManager.Instance.SetLooper(new Pelmora.Game.GameLogicLooper());
        _logger = GameManager.Instance.AddManager<BigQueryLoggerManager>();
    }

    /// <summary>
    /// A test's own servers are using locals and end before this runs, so the log server is gone by
    /// the time its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Runs frames until <paramref name="until"/> holds, noting the game time of each request sent.</summary>
    private bool RunUntil(Func<bool> until, double realSeconds = 20) =>
        RealTimeFrames.RunUntil(_host, () =>
        {
            while (_sendTimes.Count < _sends.Requests.Count) _sendTimes.Add(_host.Clock.Time);
            // The times are caught up before the condition is asked, so a test that waits for a
            // request finds its time already noted.
            return until();
        }, realSeconds);

    /// <summary>
    /// Stops at the first frame that reaches the given time, so it may overshoot by up to one
    /// frame. It depends on the game clock alone and has no limit in real time, unlike RunUntil.
    /// </summary>
    private void RunFramesUntilGameTime(float seconds)
    {
        while (_host.Clock.Time < seconds)
        {
            _host.RunFrame();
            while (_sendTimes.Count < _sends.Requests.Count) _sendTimes.Add(_host.Clock.Time);
        }
    }

    /// <summary>
    /// The receiver writes one JSON object a line with the batch under "document"; a file not yet
    /// created counts as no batches.
    /// </summary>
    private static JsonObject[] Lines(LogServer server) =>
        File.Exists(server.LogFile)
            ? File.ReadAllLines(server.LogFile).Select(l => JsonNode.Parse(l)!["document"]!.AsObject()).ToArray()
            : [];

    [Fact]
    public void Delayed_records_of_a_ten_second_set_reach_the_dev_server_at_the_first_logic_step_after_nine_seconds()
    {
        using var server = new LogServer(Path.Combine(_folder, "client-log.jsonl")).Start();
        _logger.SetPath(server.Url, 10);
        var set = _logger.AddSet("velto_drune", 10);
        set.LogDelay("page_jump", "{\"next_page\":\"CheckInstall\"}");
        set.LogDelay("page_jump", "{\"next_page\":\"InstallOver\"}");

        RunFramesUntilGameTime(9f);
        Assert.Empty(_sendTimes);
        // The post crosses a real socket, so game time runs on until the server has it; the send
        // time is therefore taken from _sendTimes, not from the clock here.
        Assert.True(RunUntil(() => server.Accepted == 1), "nothing reached the log server");
        var sent = Assert.Single(_sendTimes);
        // The upper bound is 9 s plus one 30 Hz logic step (0.0333 s, rounded up to 0.034) plus
        // one 60 Hz frame, about 9.051 s.
        Assert.InRange(sent, 9.001f, 9f + 0.034f + 1f / 60f); // the next logic step's frame
        var document = Assert.Single(Lines(server));
        Assert.Equal("velto_drune", document["dataset"]!.GetValue<string>());
        Assert.Equal(["CheckInstall", "InstallOver"], document["tables"]!.AsArray().Select(t => t!["data"]!["next_page"]!.GetValue<string>()));

        // The next check is ten seconds after this one; nothing is pending until then.
        set.LogDelay("page_jump", "{\"next_page\":\"StartGame\"}");
        // With a first send at 9.02 s this runs to 18.92 s, still without a second post; the
        // record just logged must then leave between 19.02 and about 19.07 s.
        RunFramesUntilGameTime(sent + 9.9f);
        Assert.Single(_sendTimes);
        Assert.True(RunUntil(() => server.Accepted == 2));
        Assert.InRange(_sendTimes[1], sent + 10f, sent + 10f + 0.034f + 1f / 60f);
    }

    [Fact]
    public void Two_delayed_records_and_one_immediate_go_out_at_once_in_one_json_post_in_logging_order()
    {
        using var peer = new LoopbackHttpServer(_ => HttpReply.Ok("ok"u8.ToArray()));
        _logger.SetPath("http://127.0.0.1:" + peer.Port + "/addClientLog/?v=1");
        var set = _logger.AddSet("s", 10);
        set.LogDelay("a", "{\"n\":1}");
        set.LogDelay("b", "{\"n\":2}");
        // The immediate record takes the two waiting ones with it, behind them in the same post.
        set.LogImmediately("c", "{\"n\":3}");
        Assert.True(RunUntil(() => peer.Requests.Count == 1));
        // Runs on after the first post, so that a second one would show up before Assert.Single
        // counts them.
        _host.Advance(1);
        var post = Assert.Single(peer.Requests);
        Assert.Equal("POST", post.Method);
        Assert.Equal("/addClientLog/?v=1", post.Path);
        Assert.Equal("application/json", post.Header("Content-Type"));
        var tables = JsonNode.Parse(post.Body)!["tables"]!.AsArray();
        Assert.Equal(["a", "b", "c"], tables.Select(t => t!["table_name"]!.GetValue<string>()));
        // The payloads are logged as JSON text but must arrive as nested objects: "n" is read here
        // as a number inside "data".
        Assert.Equal([1, 2, 3], tables.Select(t => t!["data"]!["n"]!.GetValue<int>()));
    }

    [Fact]
    public void A_batch_a_failing_server_refuses_is_posted_six_times_half_a_second_apart_then_dropped_with_a_warning_that_tells_no_contents()
    {
        using var peer = new LoopbackHttpServer(_ => HttpReply.WithStatus(500, "down"u8.ToArray()));
        using var capture = new LogCapture();
        _logger.SetPath("http://127.0.0.1:" + peer.Port + "/addClientLog/");
        var set = _logger.AddSet("velto_drune", 10);
        set.LogDelay("page_jump", "{\"user_id\":\"secret-user-7\"}");
        set.LogDelay("page_jump", "{\"user_id\":\"secret-user-7\"}");
        set.LogImmediately("page_jump", "{\"user_id\":\"secret-user-7\"}");

        Assert.True(RunUntil(() => capture.Count(LogLevel.Warning) > 0, 60), "no warning after the last try");
        Assert.Equal(6, peer.Requests.Count);
        // Each try must repeat the same bytes, so the six bodies collapse to one distinct text.
        Assert.Single(peer.Requests.Select(r => Encoding.UTF8.GetString(r.Body)).Distinct());
        Assert.Equal(6, _sendTimes.Count);
        // Six tries leave five gaps. Each holds the half-second pause plus the time the failed
        // exchange took, hence the room up to 1.5 s.
        for (var i = 1; i < 6; i++) Assert.InRange(_sendTimes[i] - _sendTimes[i - 1], 0.5f, 1.5f);
        var warning = Assert.Single(capture.LinesAt(LogLevel.Warning));
        Assert.Contains("3 records of the data set \"velto_drune\"", warning, StringComparison.Ordinal);
        Assert.Contains("500", warning, StringComparison.Ordinal);
        // Searches the captured lines of every level, not just the warning, for the logged user
        // id.
        Assert.DoesNotContain(capture.Lines, l => l.Contains("secret-user-7", StringComparison.Ordinal));

        _host.Advance(3);
        Assert.Equal(6, peer.Requests.Count); // nothing after the sixth try
    }

    [Fact]
    public void A_server_that_fails_then_recovers_gets_the_batch_once_and_nothing_is_reported()
    {
        var answers = 0;
        // Tries 1 and 2 get 503 and try 3 gets 200. The counter is raised in the server's
        // callback, outside the test's own flow, hence Interlocked.
        using var peer = new LoopbackHttpServer(_ => HttpReply.WithStatus(Interlocked.Increment(ref answers) <= 2 ? 503 : 200));
        using var capture = new LogCapture();
        _logger.SetPath("http://127.0.0.1:" + peer.Port + "/addClientLog/");
        _logger.AddSet("s").LogImmediately("t", "{}");
        Assert.True(RunUntil(() => peer.Requests.Count == 3));
        // Leaves time for a fourth post or a late warning, either of which would mean the success
        // had not ended the retries.
        _host.Advance(2);
        Assert.Equal(3, peer.Requests.Count);
        Assert.Equal(0, capture.Count(LogLevel.Warning));
    }

    [Fact]
    public void Nothing_listening_counts_as_a_failed_try_like_an_error_status()
    {
        int port;
        // Binding to port 0 lets the system pick a free port; closing the listener again leaves a
        // port number on which nothing answers.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var capture = new LogCapture();
        _logger.SetPath("http://127.0.0.1:" + port + "/addClientLog/");
        _logger.AddSet("s").LogImmediately("t", "{}");
        Assert.True(RunUntil(() => capture.Count(LogLevel.Warning) > 0, 60));
        // With no peer to count the tries, they are counted where they leave, in the scripted
        // transport.
        Assert.Equal(6, _sends.Requests.Count);
        Assert.Contains("Cannot connect to destination host", capture.LinesAt(LogLevel.Warning).Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_https_endpoint_whose_certificate_cannot_be_trusted_gets_no_record_and_the_batch_is_dropped_with_the_warning()
    {
        using var tls = new SelfSignedTlsServer();
        using var capture = new LogCapture();
        _logger.SetPath("https://127.0.0.1:" + tls.Port + "/addClientLog/");
        _logger.AddSet("velto_drune").LogImmediately("page_jump", "{\"user_id\":\"secret-user-7\"}");
        Assert.True(RunUntil(() => capture.Count(LogLevel.Warning) > 0, 60), "no warning after the last try");
        // The warning may come before the server has seen its last connection end, so all six are
        // awaited before the bytes are checked.
        Assert.True(RunUntil(() => tls.ConnectionsEnded >= 6));
        Assert.Equal(0, tls.BytesAfterHandshake);
        var warning = Assert.Single(capture.LinesAt(LogLevel.Warning));
        Assert.Contains("Unable to complete SSL connection", warning, StringComparison.Ordinal);
        Assert.Contains("1 record of the data set \"velto_drune\"", warning, StringComparison.Ordinal);
    }
}
