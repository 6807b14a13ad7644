using Pelmora.Testing.Net;
using Platform.Hosting;
using Platform.Testing;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Net;

/// <summary>What the transport tests share: a fresh data folder and network state, a headless host, the
/// journal every connection reports to, the messages they exchange registered, and the loopback servers a
/// test starts, stopped with the rig.</summary>
internal sealed class TransportRig : IDisposable
{
    public const ushort PlayerProperty = 1023;
    public const ushort Discount = 1004;
    public const ushort BindResult = 1201;

    private readonly DataFolder _data = new();
    private readonly List<IDisposable> _servers = [];

    public TransportRig()
    {
        NetworkStatics.Reset();
        Host = new HeadlessHost();
        ProtocolFactory.Instance.AddProto<ReqSetPlayerProperty>(PlayerProperty, true, false);
        ProtocolFactory.Instance.AddProto<RltDiscountReason>(Discount, true, false);
        ProtocolFactory.Instance.AddProto<RltBindFacebook>(BindResult, true, false);
    }

    public HeadlessHost Host { get; }

    /// <summary>Made on the test's thread, so that it can tell events that came on another.</summary>
    public EventJournal Journal { get; } = new();

    /// <summary>A server the rig stops when the test ends.</summary>
    public T Track<T>(T server) where T : IDisposable
    {
        _servers.Add(server);
        return server;
    }

    /// <summary>Connects <paramref name="client"/> and runs frames until its connection has opened.</summary>
    public NetClient Connect(NetClient client, ConnectType type, string host, int port, ClientOption option)
    {
        client.Connect(type, host, port, option);
        Assert.True(RealTimeFrames.RunUntil(Host, () => Journal.Results.Any()));
        Assert.Equal("connect True", Journal.Events[^1]);
        return client;
    }

    public static byte[] DiscountFrame(int reason) => Wire.Frame(Discount, Wire.Body().I32(reason).I32(100).I32(200));

    public static byte[] BindFrame(int player, string name) =>
        Wire.Frame(BindResult, Wire.Body().I16(1).U8(2).I32(player).Str("fb").Str(name).Str("").Str(name + "#"));

    public void Dispose()
    {
        foreach (var server in _servers) server.Dispose();
        Host.Dispose();
        SystemStatics.Reset();
        _data.Dispose();
    }
}
