using Tebrin.Networking;

namespace Tebrin.Game.Multiplayer.Proto;

/// <summary>A multiplayer result; never registered.</summary>
public abstract class RltRoomState : IRltProto
{
    public ushort ID { get; set; }

    public virtual void Deal()
    {
    }
}
