/*
 * Makes the abstract heartbeat reply constructible and gives it the layout that registration
 * needs.
 */
namespace Tebrin.Networking;

/// <summary>The heartbeat reply the connection object registers.</summary>
public class DefaultRltHeartBeat : RltHeartBeat, IProtoLayout<DefaultRltHeartBeat>
{
    /// <summary>
    /// ID must stay first: Fill starts at index 1, so only Time is read from the body.
    /// </summary>
    public static ProtoLayout<DefaultRltHeartBeat> Layout { get; } = new ProtoLayout<DefaultRltHeartBeat>(() => new DefaultRltHeartBeat())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(Time), m => m.Time, (m, v) => m.Time = v);
}
