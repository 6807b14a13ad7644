namespace Tebrin.Networking;

/// <summary>The heartbeat reply, carrying the server time.</summary>
public abstract class RltHeartBeat : IRltProto
{
    public ushort ID { get; set; }

    public long Time { get; set; }

    public virtual void Deal()
    {
    }
}
