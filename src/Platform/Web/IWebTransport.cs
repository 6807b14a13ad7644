namespace Platform.Web;

/// <summary>What carries a request: the HTTP client in the program, a scripted fake in tests. Called on the
/// thread that sends the request; the returned task may complete on any thread. A transport reports a
/// network failure (no answer, time-out, cut body) by throwing; an answer with any status is a response.</summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancel);
}

/// <summary>One request as the transport sees it. <paramref name="MaxBodyBytes"/> (0: no limit) bounds the
/// answer's body: a transport stops reading and fails with <see cref="WebTransportException.BodyTooLarge"/>
/// as soon as the body would pass it, so it never holds more than the limit. Without
/// <paramref name="FollowRedirects"/> a redirect status is the answer itself (nothing is sent again).</summary>
public sealed record WebRequestMessage(
    string Method,
    Uri Url,
    IReadOnlyDictionary<string, string> Headers,
    byte[]? Body,
    string? ContentType,
    TimeSpan Timeout,
    long MaxBodyBytes = 0,
    bool FollowRedirects = true);

/// <summary>An answer: its status, headers (names compared without case) and the whole body.</summary>
public sealed class WebResponse(int statusCode, byte[] body, IReadOnlyDictionary<string, string>? headers = null, string? reason = null)
{
    public int StatusCode { get; } = statusCode;

    public byte[] Body { get; } = body;

    public IReadOnlyDictionary<string, string> Headers { get; } =
        headers is null ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);

    /// <summary>The status text ("Not Found"); null for the standard text of the code.</summary>
    public string? Reason { get; } = reason;
}

/// <summary>A failure of the transport with the text the request reports as its error.</summary>
public sealed class WebTransportException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The failure of an answer whose body passes <paramref name="limit"/> bytes.</summary>
    public static WebTransportException BodyTooLarge(long limit) =>
        new("Response body exceeds the limit of " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
}
