using Tebrin.Networking;

namespace Pelmora;

/// <summary>The network subsystem's statics back to their start values: an empty message registry (no
/// class, schema or gzip mark), the network queue's instance and destroyed mark forgotten (its object
/// lives in the host's scene and goes with it), the address failure table forgotten (read again from
/// the preferences on next use), and the scripts' current connection and the login state forgotten. Part of
/// <see cref="SystemStatics.Reset"/>. Main thread.</summary>
internal static class NetworkStatics
{
    public static void Reset()
    {
        ProtocolFactory.ResetInstance();
        NetworkUpdate.ResetStatics();
        SocketAddressManager.ResetInstance();
        TcpClientHelper.ResetStatics();
        PelmoraLoginManager.ResetStatics();
    }
}
