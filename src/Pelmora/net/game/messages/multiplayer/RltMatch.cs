using Tebrin.Networking;

namespace Tebrin.Game.Multiplayer.Proto;

/// <summary>A multiplayer result (id 4002); never registered.</summary>
public abstract class RltMatch : IRltProto
{
    public ushort ID { get; set; }

    public virtual void Deal()
    {
    }
}
