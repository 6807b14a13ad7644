/*
 * Holds the server groups, whose records in turn hold the server addresses. The layouts nest the
 * same way, and Deal leaves the decoded groups on the message.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>The server list (id 1007).</summary>
public class RltServerList : IRltProto, IProtoLayout<RltServerList>
{
    public ushort ID { get; set; }

    public ServerGroupInfo[] Groups { get; set; } = [];

    public static ProtoLayout<RltServerList> Layout { get; } = new ProtoLayout<RltServerList>(() => new RltServerList())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Records(nameof(Groups), m => m.Groups, (m, v) => m.Groups = v, ServerGroupInfo.Layout);

    public void Deal()
    {
    }
}
