/*
 * Groups server addresses under a one-byte id. Its layout reads ServerInfo's while being built, so
 * the two must not refer to each other in a circle.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>A group of servers.</summary>
public class ServerGroupInfo : IProtoLayout<ServerGroupInfo>
{
    public byte ServerID { get; set; }

    public ServerInfo[] Servers { get; set; } = [];

    public static ProtoLayout<ServerGroupInfo> Layout { get; } = new ProtoLayout<ServerGroupInfo>(() => new ServerGroupInfo())
        .Field(nameof(ServerID), m => m.ServerID, (m, v) => m.ServerID = v)
        .Records(nameof(Servers), m => m.Servers, (m, v) => m.Servers = v, ServerInfo.Layout);
}
