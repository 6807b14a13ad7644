/*
 * Pins the option values ClientOptionBuilder gives for each connection kind, and the way its
 * setters work on one shared option object. A change to a default must be matched in the table of
 * kinds or in the common values checked after it.
 */
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.client;

public class ClientOptionBuilderTests
{
    [Theory]
    [InlineData(ConnectType.Http, 10, false, 10, 19000, 19001)]
    [InlineData(ConnectType.Https, 10, false, 10, 19000, 19001)]
    [InlineData(ConnectType.Tcp, 15, true, 6, 1009, 1010)]
    [InlineData(ConnectType.Kcp, 10, true, 1, 1009, 1010)]
    public void Each_kind_starts_from_its_own_defaults(ConnectType type, int timeOut, bool heartbeat, int interval, int reqId, int rltId)
    {
        var option = new ClientOptionBuilder(type).Build();
        // The ids come in as int and are cast, because the option holds them as ushort and the
        // tuples must match in type.
        Assert.Equal((timeOut, heartbeat, interval, (ushort)reqId, (ushort)rltId),
            (option.TimeOut, option.NeedHeartBeat, option.HeartBeatInterval, option.ReqHeartBeatID, option.RltHeartBeatID));
        // These values are the same for the four kinds listed.
        Assert.Equal((true, 3, false, 20, 65536, 20), (option.NeedAutoReconnect, option.MaxReconnectCount,
            option.NeedAutoReconnectTimeOut, option.ReconnectTimeOut, option.BufferSize, option.ThreadSleepTime));
    }

    [Fact]
    public void The_setters_chain_and_build_hands_out_the_one_live_record()
    {
        var builder = new ClientOptionBuilder(ConnectType.Http);
        var option = builder
            .SetTimeOut(4)
            .SetAutoReconnectParams(true, 5, true, 30)
            .SetHeartBeatProtocols(1009, 1010)
            .Build();
        Assert.Equal((4, true, 5, true, 30, (ushort)1009, (ushort)1010), (option.TimeOut, option.NeedAutoReconnect,
            option.MaxReconnectCount, option.NeedAutoReconnectTimeOut, option.ReconnectTimeOut, option.ReqHeartBeatID, option.RltHeartBeatID));

        // The second and third arguments are the interval and the time-out, so this replaces the 4
        // set by SetTimeOut with 7. The option built earlier shows the change, because Build
        // returned the same object.
        builder.SetHeartBeatParams(true, 2, 7, 3001, 3002);
        Assert.Same(option, builder.Build());
        Assert.Equal((true, 2, 7), (option.NeedHeartBeat, option.HeartBeatInterval, option.TimeOut));
    }
}
