/*
 * Carries a user id and two attribution strings to the server. Unlike the requests that leave ID
 * to their caller, it fills in its own.
 */
using Tebrin.Networking;

/// <summary>Player properties for the server (id 1023, set by the constructor).</summary>
public class ReqSetPlayerProperty : IReqProto, IProtoLayout<ReqSetPlayerProperty>
{
    public ReqSetPlayerProperty()
    {
        // The layout's factory runs this constructor as well, so a decoded instance starts at 1023
        // before the ID setter overwrites it.
        ID = ProtoIDConstExternal.ReqSetPlayerProperty;
    }

    public ushort ID { get; set; }

    public int UserID { get; set; }

    public string AppsFlyerId { get; set; } = "";

    public string MediaSource { get; set; } = "";

    public static ProtoLayout<ReqSetPlayerProperty> Layout { get; } = new ProtoLayout<ReqSetPlayerProperty>(() => new ReqSetPlayerProperty())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(UserID), m => m.UserID, (m, v) => m.UserID = v)
        .Field(nameof(AppsFlyerId), m => m.AppsFlyerId, (m, v) => m.AppsFlyerId = v)
        .Field(nameof(MediaSource), m => m.MediaSource, (m, v) => m.MediaSource = v);
}
