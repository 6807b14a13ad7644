using System.Buffers.Binary;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using LiteNetLib;
using LiteNetLib.Layers;
using Platform.Net;
using Platform.Net.Kcp;

namespace Pelmora.Bench.Net;

/// <summary>
/// Goal: 10,000 frames of 1 KB, sent at once from a client to a server over loopback UDP with 10% of the
/// datagrams lost in each direction, are all delivered in order by our KCP layer in at most the time
/// LiteNetLib's reliable-ordered channel needs for the same frames and loss. Both run on their own
/// library threads (KCP: the layer's loop; LiteNetLib: its logic thread, events unsynced) with the same
/// 10 ms update period, and stay connected across invocations; an invocation ends when the last frame
/// arrived. KCP runs with the settings a game client's option record gives it (no-delay, fast resend 2,
/// no congestion window, windows 256, MTU 1400, minimum time-out 30 ms, immediate acknowledgements).
/// Loss: KCP's datagrams are dropped by a seeded wrapper of the socket as they are sent, LiteNetLib's by a
/// seeded packet layer as they arrive (its own loss simulation is compiled out of release builds).
/// </summary>
[Config(typeof(Config))]
public class KcpBench
{
    private const int Frames = 10_000;
    private const int FrameBytes = 1024;
    private const double Loss = 0.1;
    private const int UpdateMs = 10;
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(180);

    private readonly byte[] _frame = new byte[FrameBytes];
    private readonly Receiver _kcpReceiver = new();
    private readonly Receiver _liteReceiver = new();
    private int _next;

    private KcpEndpoint _kcpServer = null!;
    private KcpEndpoint _kcpClient = null!;
    private KcpSession _kcpSession = null!;

    private NetManager _liteServer = null!;
    private NetManager _liteClient = null!;
    private NetPeer _litePeer = null!;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(1).WithIterationCount(10).WithInvocationCount(1)
                .WithUnrollFactor(1).WithGcConcurrent(false));
            AddColumn(StatisticColumn.Mean, StatisticColumn.Median, StatisticColumn.Min, StatisticColumn.Max, RobustRatioColumn.Median);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var settings = new KcpSettings
        {
            Conversation = 1,
            NoDelay = true,
            IntervalMs = UpdateMs,
            FastResend = 2,
            NoCongestionWindow = true,
            SendWindow = 256,
            ReceiveWindow = 256,
            Mtu = 1400,
            MinRtoMs = 30,
            AckNoDelay = true,
        };
        _kcpServer = new KcpEndpoint(new LossyDatagramSocket(UdpDatagramSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0)), Loss, 0, seed: 1),
            settings, _kcpReceiver, acceptsSessions: true);
        _kcpClient = new KcpEndpoint(new LossyDatagramSocket(UdpDatagramSocket.Connect(_kcpServer.LocalEndPoint), Loss, 0, seed: 2),
            settings, new Receiver(), acceptsSessions: false);
        _kcpServer.Start();
        _kcpClient.Start();
        _kcpSession = _kcpClient.Open(_kcpServer.LocalEndPoint);

        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey("bench");
        serverEvents.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            _liteReceiver.Take(reader.GetRemainingBytesSpan());
            reader.Recycle();
        };
        _liteServer = new NetManager(serverEvents, new DropLayer(Loss, seed: 3)) { UnsyncedEvents = true, UpdateTime = UpdateMs, DisconnectTimeout = 60_000 };
        _liteServer.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var connected = new ManualResetEventSlim();
        var clientEvents = new EventBasedNetListener();
        clientEvents.PeerConnectedEvent += _ => connected.Set();
        _liteClient = new NetManager(clientEvents, new DropLayer(Loss, seed: 4)) { UnsyncedEvents = true, UpdateTime = UpdateMs, DisconnectTimeout = 60_000 };
        _liteClient.Start();
        _litePeer = _liteClient.Connect(new IPEndPoint(IPAddress.Loopback, _liteServer.LocalPort), "bench");
        if (!connected.Wait(Guard)) throw new InvalidOperationException("LiteNetLib did not connect.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _kcpClient.Dispose();
        _kcpServer.Dispose();
        _liteClient.Stop();
        _liteServer.Stop();
    }

    [Benchmark(Baseline = true)]
    public void LiteNetLib_reliable_ordered()
    {
        var done = _liteReceiver.Expect(_next, Frames);
        for (var i = 0; i < Frames; i++) _litePeer.Send(NextFrame(), DeliveryMethod.ReliableOrdered);
        _liteReceiver.Wait(done);
    }

    [Benchmark]
    public void Kcp()
    {
        var done = _kcpReceiver.Expect(_next, Frames);
        for (var i = 0; i < Frames; i++) _kcpSession.Send(NextFrame());
        _kcpReceiver.Wait(done);
    }

    private ReadOnlySpan<byte> NextFrame()
    {
        BinaryPrimitives.WriteInt32LittleEndian(_frame, _next++);
        return _frame;
    }

    /// <summary>Counts frames that arrive in order and signals when the expected number did.</summary>
    private sealed class Receiver : IKcpSessionHandler
    {
        private ManualResetEventSlim _done = new();
        private int _expected;
        private int _remaining;
        private string? _fault;

        public ManualResetEventSlim Expect(int first, int count)
        {
            _done = new ManualResetEventSlim();
            _expected = first;
            _remaining = count;
            return _done;
        }

        public void Wait(ManualResetEventSlim done)
        {
            if (!done.Wait(Guard)) throw new TimeoutException($"{_remaining} frames did not arrive.");
            if (_fault is not null) throw new InvalidOperationException(_fault);
        }

        public void Take(ReadOnlySpan<byte> frame)
        {
            var index = BinaryPrimitives.ReadInt32LittleEndian(frame);
            if (frame.Length != FrameBytes || index != _expected) _fault ??= $"Frame {index} of {frame.Length} bytes came when {_expected} was due.";
            _expected = index + 1;
            if (--_remaining == 0) _done.Set();
        }

        public void OnMessage(KcpSession session, ReadOnlySpan<byte> message) => Take(message);

        public void OnSessionClosed(KcpSession session, KcpCloseReason reason, Exception? error) =>
            _fault ??= $"The session closed: {reason} {error?.Message}";
    }

    /// <summary>Drops a seeded share of the arriving packets.</summary>
    private sealed class DropLayer(double loss, int seed) : PacketLayerBase(0)
    {
        private readonly Random _random = new(seed);

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (_random.NextDouble() < loss) length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
        }
    }
}
