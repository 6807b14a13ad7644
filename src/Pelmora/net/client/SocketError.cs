namespace Tebrin.Networking;

/// <summary>The network error codes reported, with a text, to the connection's event handler.</summary>
public enum SocketError
{
    ConnectFailedError = 0,
    GetHostAddressError = 1,
    ThreadAbortError = 2,
    ReceiveDataError = 3,
    DisConnectedError = 4,
    WriteChannelError = 5,
    WriteByteError = 6,
    SocketDisposedError = 7,
    UnKnownError = 8,
    HandleResultError = 9,
    CanNotReconnectError = 10,
    HeartBeatTimeOutError = 11,
}
