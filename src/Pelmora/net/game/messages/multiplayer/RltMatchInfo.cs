using Tebrin.Networking;

namespace Tebrin.Game.Multiplayer.Proto;

/// <summary>A multiplayer result (id 4006); never registered.</summary>
public abstract class RltMatchInfo : IRltProto
{
    [PropertyIndex(0)]
    public ushort ID { get; set; }

    public virtual void Deal()
    {
    }
}
