/*
 * Describes one endpoint by host, port and a TCP flag. Port is a plain int, so nothing here limits
 * it to 0 to 65535.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>One server address of a server group.</summary>
public class ServerInfo : IProtoLayout<ServerInfo>
{
    public string Host { get; set; } = "";

    public int Port { get; set; }

    public bool IsTcp { get; set; }

    public static ProtoLayout<ServerInfo> Layout { get; } = new ProtoLayout<ServerInfo>(() => new ServerInfo())
        .Field(nameof(Host), m => m.Host, (m, v) => m.Host = v)
        .Field(nameof(Port), m => m.Port, (m, v) => m.Port = v)
        .Field(nameof(IsTcp), m => m.IsTcp, (m, v) => m.IsTcp = v);
}
