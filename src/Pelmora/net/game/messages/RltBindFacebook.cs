/*
 * Holds the outcome of an account binding: the layout fills the properties from a received
 * message, then Deal writes some of them to the log. Deal stores nothing, so code that needs the
 * result has to read it from the message object.
 */
using System.Globalization;
using Platform.Diagnostics;
using Tebrin.Networking;

/// <summary>The result of binding the social-network account (id 1201).</summary>
public class RltBindFacebook : IRltProto, IProtoLayout<RltBindFacebook>
{
    public ushort ID { get; set; }

    public short ResCode { get; set; }

    public byte Type { get; set; }

    public int PlayerId { get; set; }

    public string FacebookId { get; set; } = "";

    public string Name { get; set; } = "";

    public string Header { get; set; } = "";

    public string GameToken { get; set; } = "";

    /// <summary>
    /// The factory gives a fresh instance to fill, and nameof ties the field names to the
    /// properties, so renaming a property also changes the name handed to the layout.
    /// </summary>
    public static ProtoLayout<RltBindFacebook> Layout { get; } = new ProtoLayout<RltBindFacebook>(() => new RltBindFacebook())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(ResCode), m => m.ResCode, (m, v) => m.ResCode = v)
        .Field(nameof(Type), m => m.Type, (m, v) => m.Type = v)
        .Field(nameof(PlayerId), m => m.PlayerId, (m, v) => m.PlayerId = v)
        .Field(nameof(FacebookId), m => m.FacebookId, (m, v) => m.FacebookId = v)
        .Field(nameof(Name), m => m.Name, (m, v) => m.Name = v)
        .Field(nameof(Header), m => m.Header, (m, v) => m.Header = v)
        .Field(nameof(GameToken), m => m.GameToken, (m, v) => m.GameToken = v);

    public void Deal()
    {
        // The game token is a credential and is left out of this line; the invariant culture keeps
        // the numbers formatted alike on every device.
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"RltBindFacebook id:{ID} Name:{Name} PlayerId:{PlayerId} Type:{Type} Header:{Header}"));
    }
}
