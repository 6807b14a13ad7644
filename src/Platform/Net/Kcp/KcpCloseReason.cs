namespace Platform.Net.Kcp;

/// <summary>Why a session ended.</summary>
public enum KcpCloseReason
{
    /// <summary>Closed on this side: a close (after its drain or its time-out) or the endpoint's disposal.</summary>
    Closed,

    /// <summary>Nothing came from the peer for the idle time-out.</summary>
    TimedOut,

    /// <summary>A segment was sent the dead-link number of times without an acknowledgement.</summary>
    DeadLink,

    /// <summary>The socket reported an error (a refused port, for one); the exception says which.</summary>
    SocketError,

    /// <summary>The peer broke the protocol so that nothing more can be received (a message of more
    /// fragments than the receive window holds).</summary>
    ProtocolError,

    /// <summary>The session's handler threw; the exception is the handler's.</summary>
    HandlerFailed,
}
