namespace Tebrin.Networking;

/// <summary>The options of a connection. A plain record shared by reference: the connection object and its
/// transport hold the same instance, so a change made after connecting is seen by both.</summary>
public class ClientOption
{
    /// <summary>Seconds: heartbeat reply time-out; HTTP request time-out; KCP connection time-out.</summary>
    public int TimeOut = 15;
    public bool NeedHeartBeat = false;
    /// <summary>Seconds between heartbeats (the KCP transport also uses it as its update interval in ms).</summary>
    public int HeartBeatInterval = 10;
    public ushort ReqHeartBeatID = 19000;
    public ushort RltHeartBeatID = 19001;
    public bool NeedAutoReconnect = true;
    public int MaxReconnectCount = 3;
    public bool NeedAutoReconnectTimeOut = false;
    /// <summary>Seconds of the reconnect window.</summary>
    public int ReconnectTimeOut = 20;
    /// <summary>Receive buffer bytes (TCP, KCP).</summary>
    public int BufferSize = 65536;
    /// <summary>Milliseconds between polls of the TCP receive thread.</summary>
    public int ThreadSleepTime = 20;
    public bool Nodelay = true;
    public bool UdpOpenWhile = true;
    public bool Crc32Check = false;
    public bool AckNoDelay = true;
    public bool Nc = true;
    public int Resend = 2;
    public int Sndwnd = 256;
    public int Rcvwnd = 256;
    public int Mtu = 1400;
    public int MinRto = 30;
    public int Conv = 0;

    /// <summary>Bytes a gzip body may inflate to; a body that inflates further is skipped as undecodable.</summary>
    public int MaxInflatedLength = CompressionHelper.DefaultMaxInflatedLength;
    /// <summary>Bytes an HTTP reply body may hold; a longer reply is refused unread as a network error.</summary>
    public int MaxReplyLength = 1024 * 1024;
}
