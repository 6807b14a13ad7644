namespace Tebrin.Networking;

/// <summary>The state of one pass through a handler chain; every field is clear at creation.</summary>
public class ChannelContext
{
    /// <summary>Id of the message being sent: set by the encoding handler, read by the header handler.</summary>
    public ushort Id;

    /// <summary>When a handler sets it, the pass ends after that handler.</summary>
    public bool Compelete;

    /// <summary>Set by a handler's step to say that its output is its input, unchanged.</summary>
    public bool Jump2Next;

    /// <summary>A protocol fault met during the pass; the chain raises it once the pass has delivered what
    /// was decoded before the fault.</summary>
    public ProtocolException? Error;
}
