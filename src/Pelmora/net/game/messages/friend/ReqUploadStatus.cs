using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>The player's online state (id 1219, set when built; the friend manager registers it): 3 no focus, 4 focus. Status is a public field and does not travel.</summary>
public class ReqUploadStatus : IReqProto, IProtoLayout<ReqUploadStatus>
{
    public ushort ID { get; set; }

    public byte Status;

    public static ProtoLayout<ReqUploadStatus> Layout { get; } = new ProtoLayout<ReqUploadStatus>(() => new ReqUploadStatus())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
