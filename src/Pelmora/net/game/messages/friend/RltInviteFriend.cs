using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1215). Its data are public fields, which do not travel: the body is empty.</summary>
public class RltInviteFriend : IRltProto, IProtoLayout<RltInviteFriend>
{
    public ushort ID { get; set; }

    public short Code;

    public static ProtoLayout<RltInviteFriend> Layout { get; } = new ProtoLayout<RltInviteFriend>(() => new RltInviteFriend())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    public void Deal()
    {
    }
}
