namespace Tebrin.Networking;

/// <summary>Builds the option record of a connection, starting from the defaults of a transport kind. Every
/// setter returns the builder; <see cref="Build"/> returns the held record itself, not a copy, so a change
/// made to it later is seen by everybody who holds it.</summary>
public class ClientOptionBuilder
{
    private readonly ClientOption _option = new();

    public ClientOptionBuilder(ConnectType type)
    {
        switch (type)
        {
            case ConnectType.Http:
            case ConnectType.Https:
                _option.TimeOut = 10;
                break;
            case ConnectType.Tcp:
                SetHeartBeatParams(true, 6, 15, 1009, 1010);
                break;
            case ConnectType.Kcp:
                SetHeartBeatParams(true, 1, 10, 1009, 1010);
                break;
        }
    }

    public ClientOptionBuilder SetTimeOut(int timeout)
    {
        _option.TimeOut = timeout;
        return this;
    }

    /// <summary>Heartbeat on or off, seconds between heartbeats, seconds without a reply before the time-out
    /// (<see cref="ClientOption.TimeOut"/>), and the ids of request and reply.</summary>
    public ClientOptionBuilder SetHeartBeatParams(bool needHeartBeat, int heartInterval, int heartTimeout, ushort reqId, ushort rltId)
    {
        _option.NeedHeartBeat = needHeartBeat;
        _option.HeartBeatInterval = heartInterval;
        _option.TimeOut = heartTimeout;
        _option.ReqHeartBeatID = reqId;
        _option.RltHeartBeatID = rltId;
        return this;
    }

    /// <summary>Reconnect on or off, the attempts allowed by count, reconnecting within a window instead, and
    /// the window's seconds.</summary>
    public ClientOptionBuilder SetAutoReconnectParams(bool needReconnect, int reconnectTime, bool needReconnectTimeOut, int reconnectTimeout)
    {
        _option.NeedAutoReconnect = needReconnect;
        _option.MaxReconnectCount = reconnectTime;
        _option.NeedAutoReconnectTimeOut = needReconnectTimeOut;
        _option.ReconnectTimeOut = reconnectTimeout;
        return this;
    }

    public ClientOptionBuilder SetHeartBeatProtocols(ushort reqId, ushort rltId)
    {
        _option.ReqHeartBeatID = reqId;
        _option.RltHeartBeatID = rltId;
        return this;
    }

    public ClientOption Build() => _option;
}
