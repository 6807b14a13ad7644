namespace Platform.Net.Kcp;

/// <summary>
/// What a session reports. Calls come on the endpoint's layer thread (the thread that polls it, or its own
/// loop thread once started), one at a time and in order; <see cref="OnSessionClosed"/> comes exactly once
/// per session, and on the disposing thread when the endpoint's disposal ends the session.
/// </summary>
public interface IKcpSessionHandler
{
    /// <summary>A listening endpoint opened a session for a new peer (its first datagram carried the
    /// conversation id). Not called for sessions opened with <see cref="KcpEndpoint.Open"/>.</summary>
    void OnSessionAccepted(KcpSession session)
    {
    }

    /// <summary>The first segment of this conversation came from the peer: the peer is there. Once per
    /// session, before the messages of the same datagram. A handler that throws ends the session with
    /// <see cref="KcpCloseReason.HandlerFailed"/>.</summary>
    void OnPeerHeard(KcpSession session)
    {
    }

    /// <summary>One whole message, in the order sent. The span is valid only during the call. A handler that
    /// throws ends the session with <see cref="KcpCloseReason.HandlerFailed"/>.</summary>
    void OnMessage(KcpSession session, ReadOnlySpan<byte> message);

    /// <summary>The session ended; <paramref name="error"/> holds the socket's or the handler's exception.</summary>
    void OnSessionClosed(KcpSession session, KcpCloseReason reason, Exception? error);
}
