namespace Tebrin.Networking;

/// <summary>The network subsystem's process-wide state: the message registry and the network queue's
/// instance and destroyed mark. <see cref="Reset"/> forgets both, for a new host in the same process.</summary>
internal static class NetworkStatics
{
    internal static void Reset()
    {
        ProtocolFactory.ResetInstance();
        NetworkUpdate.ResetStatics();
    }
}
