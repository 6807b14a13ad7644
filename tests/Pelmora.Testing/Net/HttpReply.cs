namespace Pelmora.Testing.Net;

/// <summary>What the loopback HTTP server does with one request: answer with a status and body (after an
/// optional delay), or close the connection without answering.</summary>
public sealed class HttpReply
{
    private HttpReply(int status, byte[] body, TimeSpan delay, bool closeWithoutReply)
    {
        Status = status;
        Body = body;
        Delay = delay;
        CloseWithoutReply = closeWithoutReply;
    }

    public int Status { get; }

    public byte[] Body { get; }

    public TimeSpan Delay { get; }

    public bool CloseWithoutReply { get; }

    /// <summary>Extra header lines of the answer, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; private init; } = [];

    /// <summary>200 with the given bytes (frames, parts of frames or nothing) one after the other.</summary>
    public static HttpReply Ok(params byte[][] parts) => WithStatus(200, parts);

    public static HttpReply WithStatus(int status, params byte[][] parts) =>
        new(status, parts.SelectMany(p => p).ToArray(), TimeSpan.Zero, false);

    /// <summary>A redirect to <paramref name="location"/>.</summary>
    public static HttpReply Redirect(int status, string location) =>
        new(status, [], TimeSpan.Zero, false) { Headers = [new("Location", location)] };

    public static HttpReply Close() => new(0, [], TimeSpan.Zero, true);

    /// <summary>The same reply, sent (or the connection closed) only after <paramref name="delay"/>.</summary>
    public HttpReply After(TimeSpan delay) => new(Status, Body, delay, CloseWithoutReply) { Headers = Headers };
}
