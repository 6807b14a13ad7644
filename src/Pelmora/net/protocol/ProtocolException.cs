namespace Tebrin.Networking;

/// <summary>The received stream cannot be framed any more (a length the frame format does not allow, or
/// bytes that do not fit the receive buffer). The receive buffer has been cleared; <see cref="Decoded"/>
/// holds the messages of the frames taken off it before the fault. A transport reports it as
/// <c>ReceiveDataError</c>; a stream transport closes, since its stream has lost its frame boundaries.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message, IRltProto[] decoded) : base(message) => Decoded = decoded;

    public ProtocolException(string message) : this(message, []) { }

    public ProtocolException() : this("the received stream cannot be framed") { }

    public ProtocolException(string message, Exception innerException) : base(message, innerException) => Decoded = [];

    public IRltProto[] Decoded { get; }
}
