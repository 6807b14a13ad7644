namespace Tebrin.Networking;

/// <summary>The transport kinds a connection object can open.</summary>
public enum ConnectType : byte
{
    Tcp = 0,
    Kcp = 1,
    Http = 2,
    Https = 3,
}
