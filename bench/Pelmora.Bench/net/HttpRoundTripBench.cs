/*
 * Times one POST-and-reply exchange two ways against the same loopback server. Setup prepares the
 * server's fixed reply, a bare HttpClient and a connected NetClient, then runs each path once and
 * checks that both posted identical bytes. The bare path blocks on the HTTP calls, while the
 * NetClient path runs host frames until the shared CountingHandler has counted a message.
 * ConnectWaiter stands between the client and that handler so that Setup can see when the
 * connection has opened.
 */
using BenchmarkDotNet.Attributes;
using Pelmora.Testing.Net;
using Platform.Hosting;
using Tebrin.Networking;
using NetHttp = System.Net.Http;

namespace Pelmora.Bench.net;

/// <summary>One request/reply round trip over loopback HTTP through the connection object (encode the message
/// into a frame, POST it, take the reply's frame, decode it and deliver it to the message handler on the main
/// thread, the main thread running frames meanwhile) must cost at most 1.2 times a bare HttpClient POST of the
/// same frame bytes to the same loopback server that reads the reply body: the ratio to the baseline stays at
/// or below 1.2.</summary>
[MemoryDiagnoser]
[Config(typeof(Robust))]
public class HttpRoundTripBench
{
    private sealed class Robust : BenchmarkDotNet.Configs.ManualConfig
    {
        public Robust() => AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median, RobustRatioColumn.Median, RobustRatioColumn.Min);
    }

    private const ushort PlayerProperty = 1023;
    private const ushort Discount = 1004;

    private sealed class CountingHandler : IClientEventHandler
    {
        public int Messages;
        public int Errors;

        public void OnReceiveMessage(IRltProto proto) => Messages++;

        public void OnReceiveLuaMessage(RltLuaMessage proto) => Messages++;

        public void OnSocketException(SocketError error, string message) => Errors++;

        public void OnConnectResult(bool success)
        {
        }
    }

    /// <summary>
    /// Its counts run on across all calls and are never reset, so readers compare against an
    /// earlier value.
    /// </summary>
    private readonly CountingHandler _handler = new();
    private LoopbackHttpServer _server = null!;
    private HeadlessHost _host = null!;
    private NetClient _client = null!;
    private NetHttp.HttpClient _bare = null!;
    private ReqSetPlayerProperty _request = null!;
    private byte[] _frame = null!;
    private string _url = null!;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Diagnostics.Log.SetSinks();
        NetworkStatics.Reset();
        _host = new HeadlessHost();
        ProtocolFactory.Instance.AddProto<ReqSetPlayerProperty>(PlayerProperty, true, false);
        ProtocolFactory.Instance.AddProto<RltDiscountReason>(Discount, true, false);
        // Built once and returned for every request, so both paths receive the same reply bytes.
        var reply = HttpReply.Ok(Wire.Frame(Discount, Wire.Body().I32(3).I32(1_700_000_000).I32(1_700_086_400)));
        _server = new LoopbackHttpServer(_ => reply);
        _url = "http://" + _server.Host + ":" + _server.Port + "/";

        _request = new ReqSetPlayerProperty { UserID = 123_456, AppsFlyerId = "1700000000000-1234567", MediaSource = "organic" };
        // Takes its values from _request, in the field order the client encodes; the byte
        // comparison at the end of Setup fails if the two drift apart.
        _frame = Wire.Frame(PlayerProperty, Wire.Body().I32(_request.UserID).Str(_request.AppsFlyerId).Str(_request.MediaSource));
        _bare = new NetHttp.HttpClient();

        _client = new NetClient { MessageHandler = new ConnectWaiter(_handler, out var connected) };
        _client.Connect(ConnectType.Http, _server.Host, _server.Port, null);
        // The connect result is awaited by running frames, for at most ten seconds, so a failed
        // connect ends in the exception below instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!connected() && DateTime.UtcNow < deadline) _host.RunFrame();
        if (!connected()) throw new InvalidOperationException("the connection did not open");
        // The order matters: the client posts first and the bare path second, so Requests[0] and
        // Requests[1] below hold one body from each.
        if (NetClientRoundTrip() != 1 || BareHttpClientPost() != reply.Body.Length) throw new InvalidOperationException("the two round trips differ");
        if (!_frame.AsSpan().SequenceEqual(_server.Requests[0].Body) || !_frame.AsSpan().SequenceEqual(_server.Requests[1].Body))
            throw new InvalidOperationException("the two sides do not post the same bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.DisConnect();
        _bare.Dispose();
        _server.Dispose();
        _host.Dispose();
        SystemStatics.Reset();
    }

    [Benchmark(Baseline = true)]
    public int BareHttpClientPost()
    {
        // Wraps the shared array without copying it; a new content object is needed per call
        // because it is disposed with the call.
        using var content = new NetHttp.ByteArrayContent(_frame);
        using var response = _bare.PostAsync(_url, content).GetAwaiter().GetResult();
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }

    [Benchmark]
    public int NetClientRoundTrip()
    {
        // Waiting for a change from this value lets the method run any number of times: with 41
        // messages counted before, it stops at 42 and returns 1.
        var before = _handler.Messages;
        _client.SendMessage(_request);
        while (_handler.Messages == before)
        {
            // Checked before each frame, so a socket error ends the wait, which would otherwise go
            // on for a reply that is not coming.
            if (_handler.Errors > 0) throw new InvalidOperationException("the exchange failed");
            _host.RunFrame();
        }
        return _handler.Messages - before;
    }

    /// <summary>Passes every event on, noting the first connect result.</summary>
    private sealed class ConnectWaiter : IClientEventHandler
    {
        private readonly IClientEventHandler _next;
        private bool _connected;

        public ConnectWaiter(IClientEventHandler next, out Func<bool> connected)
        {
            _next = next;
            // The delegate reads the field at each call, so the caller can poll it after the
            // constructor has returned.
            connected = () => _connected;
        }

        public void OnReceiveMessage(IRltProto proto) => _next.OnReceiveMessage(proto);

        public void OnReceiveLuaMessage(RltLuaMessage proto) => _next.OnReceiveLuaMessage(proto);

        public void OnSocketException(SocketError error, string message) => _next.OnSocketException(error, message);

        /// <summary>
        /// Once true it stays true, whatever later results say; a failure alone leaves it false.
        /// </summary>
        public void OnConnectResult(bool success) => _connected |= success;
    }
}
