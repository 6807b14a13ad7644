/*
 * Models a result message that carries only its id and whose dispatch hook has no effect.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Multiplayer.Proto;

/// <summary>A multiplayer result; never registered.</summary>
public class RltRenterGame : IRltProto, IProtoLayout<RltRenterGame>
{
    [PropertyIndex(0)]
    public ushort ID { get; set; }

    /// <summary>
    /// The id travels in the frame header, so the body is empty.
    /// </summary>
    public static ProtoLayout<RltRenterGame> Layout { get; } = new ProtoLayout<RltRenterGame>(() => new RltRenterGame())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    public void Deal()
    {
    }
}
