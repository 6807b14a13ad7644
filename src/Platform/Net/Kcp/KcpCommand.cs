namespace Platform.Net.Kcp;

/// <summary>The command byte of a segment.</summary>
internal enum KcpCommand : byte
{
    /// <summary>Carries data (one fragment of a message).</summary>
    Push = 81,

    /// <summary>Acknowledges one pushed segment; its timestamp echoes the push's.</summary>
    Ack = 82,

    /// <summary>Asks the peer to tell its receive window (sent while the peer's window is zero).</summary>
    WindowAsk = 83,

    /// <summary>Tells the receive window (the answer to an ask, or news that a full window opened).</summary>
    WindowTell = 84,
}
