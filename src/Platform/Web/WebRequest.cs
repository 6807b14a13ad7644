// A web request: GET or POST of raw bytes with headers and a time-out, over http, https or file URLs.
//
// Contract:
// - Build it (Get/Post), set headers and Timeout, then Send() once. Send may be called on any thread; the
//   result is applied on the thread context that called Send (the main thread's context when a host
//   runs), so on the main thread IsDone turns true, and every result appears, during a later frame's
//   pump, never in the middle of one.
// - A request is a frame wait (`yield return request.Send();` resumes once it is done) and awaitable
//   (`await request.SendAsync()` continues on the caller's context).
// - Results: IsNetworkError (no answer: connection, time-out, cut body, missing file), IsHttpError
//   (status 400 or above), Error (the text of either, null on success), ResponseCode, Bytes, Text
//   (UTF-8), GetResponseHeader. Bytes and Text are also set for an HTTP error's body.
// - FollowRedirects (on by default): off, a redirect status is the answer (ResponseCode 3xx, no error
//   flag) and the request is not sent again elsewhere.
// - A texture request (GetTexture) also decodes a successful answer's body as a PNG or JPEG picture, on the
//   thread that receives it (a pool thread for the HTTP client, so no frame pays for it), before the
//   request is done: Texture is the picture, or null when the body is no such image (the request itself
//   succeeded). The texture belongs to the caller and outlives Dispose.
// - MaxBodyBytes (0: no limit) bounds the answer: a longer body ends the request as a network error as
//   soon as it passes the limit, and no more than the limit is ever held.
// - Dispose releases the response and aborts a running request (it then ends as a network error).
// - Transport is the one seam: tests swap in a scripted fake; the default is the HTTP client. It belongs
//   to the running host (a host starts with the one set where no host ran, the process's), and a request
//   uses the one of the flow that sends it.
using System.Text;
using Platform.Assets;
using Platform.Hosting;
using Platform.Timing;

namespace Platform.Web;

public sealed class WebRequest : IFrameWait, IDisposable
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebResponse? _response;
    private bool _sent;
    private bool _disposed;
    private string? _text;
    private bool _decodeTexture;

    private WebRequest(string method, string url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url;
        Body = body;
        ContentType = contentType;
    }

    /// <summary>The transport the requests sent in this flow use: the running host's, or the process's
    /// where no host runs.</summary>
    public static IWebTransport Transport
    {
        get => PlatformState.Current.WebTransport;
        set => PlatformState.Current.WebTransport = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static WebRequest Get(string url) => new("GET", url, null, null);

    /// <summary>A GET whose successful answer is decoded as a picture (<see cref="Texture"/>).</summary>
    public static WebRequest GetTexture(string url) => new("GET", url, null, null) { _decodeTexture = true };

    /// <summary>A POST of <paramref name="body"/>; a null <paramref name="contentType"/> sends no Content-Type.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = "application/octet-stream") =>
        new("POST", url, body ?? throw new ArgumentNullException(nameof(body)), contentType);

    public string Method { get; }

    public string Url { get; }

    public byte[]? Body { get; }

    public string? ContentType { get; }

    /// <summary>Seconds before the request gives up as a network error; 0 waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Largest body accepted, in bytes; 0 accepts any length.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Whether a redirect status sends the request on to the new location (the default).</summary>
    public bool FollowRedirects { get; set; } = true;

    public bool IsDone { get; private set; }

    public bool IsNetworkError { get; private set; }

    public bool IsHttpError { get; private set; }

    /// <summary>The failure's text, null when the request succeeded or has not ended.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's status code; 0 without an answer.</summary>
    public int ResponseCode { get; private set; }

    public byte[]? Bytes => _response?.Body;

    public string? Text => _response is null ? null : _text ??= Encoding.UTF8.GetString(_response.Body);

    /// <summary>For a texture request that succeeded, the picture its body holds (named after the URL); null
    /// when the body is no PNG or JPEG image, when the request failed, and for other requests.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The Content-Length the answer declared, or null.</summary>
    public long? ContentLength =>
        GetResponseHeader("Content-Length") is { } value && long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var length)
            ? length : null;

    bool IFrameWait.KeepWaiting => !IsDone;

    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_sent) throw new InvalidOperationException("The request was already sent.");
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
            throw new ArgumentException("A header name or value holds a line break or a colon.", nameof(name));
        _headers[name] = value;
    }

    public string? GetResponseHeader(string name) =>
        _response is not null && _response.Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the request; returns the request itself, to be yielded from a frame task.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("A request is sent once.");
        _sent = true;
        var context = MainThreadContext.ForCaller();
        Task<WebResponse> task;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) throw new WebTransportException("Malformed URL: " + Url);
            var message = new WebRequestMessage(Method, uri, new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase), Body, ContentType,
                Timeout > 0 ? TimeSpan.FromSeconds(Timeout) : System.Threading.Timeout.InfiniteTimeSpan, Math.Max(0, MaxBodyBytes), FollowRedirects);
            task = Transport.SendAsync(message, _cancel.Token);
        }
        catch (Exception e)
        {
            task = Task.FromException<WebResponse>(e);
        }
        task.ContinueWith(t =>
        {
            var texture = DecodeTexture(t);
            if (context is null) Complete(t, texture);
            else context.Post(static state => { var (request, result, picture) = ((WebRequest, Task<WebResponse>, Texture?))state!; request.Complete(result, picture); }, (this, t, texture));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return this;
    }

    /// <summary>Sends the request and completes when it is done (on the caller's context).</summary>
    public Task SendAsync()
    {
        Send();
        return _done.Task;
    }

    /// <summary>The picture of a texture request's successful answer (decoded where the answer arrives).</summary>
    private Texture? DecodeTexture(Task<WebResponse> result)
    {
        if (!_decodeTexture || !result.IsCompletedSuccessfully || result.Result.StatusCode >= 400) return null;
        var body = result.Result.Body;
        if (MaxBodyBytes > 0 && body.LongLength > MaxBodyBytes) return null;
        return Assets.Texture.DecodePngOrJpeg(Url, body);
    }

    private void Complete(Task<WebResponse> result, Texture? texture)
    {
        if (IsDone) return;
        if (_disposed)
        {
            SetNetworkError("Request aborted");
        }
        else if (result.IsCompletedSuccessfully && MaxBodyBytes > 0 && result.Result.Body.LongLength > MaxBodyBytes)
        {
            // A transport that does not bound its reads itself is held to the limit here.
            SetNetworkError(WebTransportException.BodyTooLarge(MaxBodyBytes).Message);
        }
        else if (result.IsCompletedSuccessfully)
        {
            _response = result.Result;
            ResponseCode = _response.StatusCode;
            if (ResponseCode < 400) Texture = texture;
            if (ResponseCode >= 400)
            {
                IsHttpError = true;
                Error = "HTTP/1.1 " + ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " +
                        (_response.Reason ?? StandardReason(ResponseCode));
            }
        }
        else
        {
            var error = result.Exception?.InnerException;
            SetNetworkError(error switch
            {
                WebTransportException w => w.Message,
                null => "Request aborted",
                _ => "Network error: " + error.Message,
            });
        }
        IsDone = true;
        _done.TrySetResult();
    }

    private void SetNetworkError(string text)
    {
        _response = null;
        IsNetworkError = true;
        Error = text;
    }

    private static string StandardReason(int code) => code switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Error",
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _response = null;
        _text = null;
        if (!IsDone) _cancel.Cancel();
        else _cancel.Dispose();
    }
}
