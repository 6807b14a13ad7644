using Microsoft.Extensions.Time.Testing;
using Pelmora.Testing.Net;
using Platform.Hosting;
using Platform.Testing;
using Tebrin.Networking;

namespace Pelmora.Tests.net.client;

/// <summary>A connection object over fake transports, on a headless host and a fake clock: the clock moves
/// only when the test advances it, so heartbeat, time-out and reconnect timings are exact. The preferences
/// (the address failure table) live in a data folder of the test's own.</summary>
internal sealed class ConnectionFixture : IDisposable
{
    private readonly DataFolder _data = new();

    public ConnectionFixture()
    {
        NetworkStatics.Reset();
        Host = new HeadlessHost();
        Client = new NetClient(Clock, MakeTransport) { MessageHandler = Handler };
    }

    public HeadlessHost Host { get; }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));

    public EventJournal Handler { get; } = new();

    public NetClient Client { get; }

    /// <summary>Every transport made, in order.</summary>
    public List<FakeTransport> Transports { get; } = [];

    /// <summary>Scripts applied to each new transport before it connects.</summary>
    public Action<FakeTransport>? OnNewTransport { get; set; }

    public FakeTransport Transport => Transports[^1];

    /// <summary>Connects with options of <paramref name="type"/>'s builder changed by <paramref name="configure"/>,
    /// and lets the attempt finish.</summary>
    public ClientOption Connect(ConnectType type = ConnectType.Tcp, Action<ClientOptionBuilder>? configure = null)
    {
        var builder = new ClientOptionBuilder(type);
        configure?.Invoke(builder);
        var option = builder.Build();
        Client.Connect(type, "game.test", 7001, option);
        Settle();
        return option;
    }

    /// <summary>Lets pending connect attempts finish: the 20 ms pause passes on the clock and frames drain the
    /// network queue, <paramref name="rounds"/> times.</summary>
    public void Settle(int rounds = 1)
    {
        for (var i = 0; i < rounds; i++)
        {
            Clock.Advance(NetClient.ConnectResultDelay);
            Host.RunFrames(2);
        }
    }

    /// <summary>Settles until <paramref name="condition"/> holds, for an attempt whose transport finishes on
    /// another thread; false when it did not hold within the frames allowed.</summary>
    public bool SettleUntil(Func<bool> condition) => Host.RunUntil(() =>
    {
        Clock.Advance(NetClient.ConnectResultDelay);
        return condition();
    }, 2000);

    /// <summary>Moves the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.RunFrame();
    }

    private IClient MakeTransport(ConnectType type, string host, int port)
    {
        var transport = new FakeTransport(type, host, port);
        Transports.Add(transport);
        OnNewTransport?.Invoke(transport);
        return transport;
    }

    public void Dispose()
    {
        Host.Dispose();
        SystemStatics.Reset();
        _data.Dispose();
    }
}
