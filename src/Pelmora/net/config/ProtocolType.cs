namespace Tebrin.Networking;

/// <summary>How a server configuration reaches its server: a URL list (HTTP) or one address and port (TCP, UDP).</summary>
public enum ProtocolType
{
    Http = 0,
    Tcp = 1,
    Udp = 2,
}
