/*
 * Holds a discount's reason code and two time values, filled through the layout when the message
 * is decoded.
 */
using Tebrin.Networking;

/// <summary>Why and until when a discount runs (id 1004).</summary>
public class RltDiscountReason : IRltProto, IProtoLayout<RltDiscountReason>
{
    public ushort ID { get; set; }

    public int Reason { get; set; }

    public int CurrentTime { get; set; }

    public int ToTime { get; set; }

    public static ProtoLayout<RltDiscountReason> Layout { get; } = new ProtoLayout<RltDiscountReason>(() => new RltDiscountReason())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(Reason), m => m.Reason, (m, v) => m.Reason = v)
        .Field(nameof(CurrentTime), m => m.CurrentTime, (m, v) => m.CurrentTime = v)
        .Field(nameof(ToTime), m => m.ToTime, (m, v) => m.ToTime = v);

    /// <summary>
    /// The interface asks for this hook, but the body is empty: the values stay on the message and
    /// no other state changes.
    /// </summary>
    public void Deal()
    {
    }
}
