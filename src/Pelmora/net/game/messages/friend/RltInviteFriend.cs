using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1215). Its data are public fields, which do not travel: the body is empty. Its Deal runs only while the registry holds a FriendManager.</summary>
public class RltInviteFriend : IRltProto, IProtoLayout<RltInviteFriend>
{
    public ushort ID { get; set; }

    public short Code;

    public static ProtoLayout<RltInviteFriend> Layout { get; } = new ProtoLayout<RltInviteFriend>(() => new RltInviteFriend())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    /// <summary>An invitation that failed (any code but 1) is reported.</summary>
    public void Deal()
    {
        if (FriendManager.Registered is not { } manager || Code == 1) return;
        manager.Listener?.OnInviteFriendFailed(Code);
    }
}
