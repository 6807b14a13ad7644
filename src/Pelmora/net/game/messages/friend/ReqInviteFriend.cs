using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature request (id 1214); its body is empty.</summary>
public class ReqInviteFriend : IReqProto, IProtoLayout<ReqInviteFriend>
{
    public ushort ID { get; set; }

    public static ProtoLayout<ReqInviteFriend> Layout { get; } = new ProtoLayout<ReqInviteFriend>(() => new ReqInviteFriend())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
