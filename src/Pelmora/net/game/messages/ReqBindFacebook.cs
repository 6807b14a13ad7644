/*
 * Carries a type byte and an account token in a binding request, with a layout that pairs its
 * properties with the getters and setters used to encode and decode it. Nothing here sets ID, so
 * it stays 0 until the caller assigns it.
 */
using Tebrin.Networking;

/// <summary>A request to bind the social-network account (id 1200).</summary>
public class ReqBindFacebook : IReqProto, IProtoLayout<ReqBindFacebook>
{
    public ushort ID { get; set; }

    public byte Type { get; set; }

    public string FacebookToken { get; set; } = "";

    public static ProtoLayout<ReqBindFacebook> Layout { get; } = new ProtoLayout<ReqBindFacebook>(() => new ReqBindFacebook())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(Type), m => m.Type, (m, v) => m.Type = v)
        .Field(nameof(FacebookToken), m => m.FacebookToken, (m, v) => m.FacebookToken = v);
}
