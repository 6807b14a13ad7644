using Tebrin.Networking;

namespace Tebrin.Game.Multiplayer.Proto;

/// <summary>A multiplayer result (id 4004); never registered.</summary>
public abstract class RltCancelMatch : IRltProto
{
    public ushort ID { get; set; }

    public virtual void Deal()
    {
    }
}
