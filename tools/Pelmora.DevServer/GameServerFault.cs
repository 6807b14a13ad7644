namespace Pelmora.DevServer;

/// <summary>What the dev game server can do wrong on purpose, to one reply.</summary>
public enum GameServerFault
{
    /// <summary>Status 500 with an empty body.</summary>
    Status500,

    /// <summary>The right reply, only after <see cref="GameServer.FaultDelay"/>.</summary>
    Delay,

    /// <summary>The reply with its last frame cut in half.</summary>
    HalfFrame,

    /// <summary>The reply with its first frame's length field set to 1 (a length no frame can have).</summary>
    BadLength,

    /// <summary>The reply with its first frame's id set to <see cref="GameServer.UnknownId"/>, which the game
    /// registers for nothing.</summary>
    UnknownId,

    /// <summary>The configuration push (message 1016) with a body that is not gzip; added to a reply
    /// without one.</summary>
    CorruptGzip,
}
