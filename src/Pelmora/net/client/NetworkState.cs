namespace Tebrin.Networking;

/// <summary>Connection states. The connected state is 0, the default of the type: every connection object
/// and transport sets <see cref="DISCONNECTED"/> explicitly when it is made.</summary>
public enum NetworkState
{
    CONNECTED = 0,
    DISCONNECTED = 1,
    CONNECTING = 2,
}
