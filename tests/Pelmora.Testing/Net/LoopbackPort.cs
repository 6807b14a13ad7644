using System.Net;
using System.Net.Sockets;

namespace Pelmora.Testing.Net;

/// <summary>Loopback TCP ports for tests that need one nothing listens on.</summary>
public static class LoopbackPort
{
    /// <summary>A port that was free a moment ago (the system's pick, released at once).</summary>
    public static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
