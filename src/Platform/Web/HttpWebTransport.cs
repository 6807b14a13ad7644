// The program's transport: http and https through one shared HttpClient (certificates validated by the
// system; never disabled), file URLs read from disk (the query is ignored, as for a local file).
//
// A body shorter than its Content-Length is a network error (the client refuses it while reading).
// Time-outs are per request.
using System.Net;
using System.Net.Http.Headers;

namespace Platform.Web;

public sealed class HttpWebTransport : IWebTransport
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public async Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (message.Timeout > TimeSpan.Zero) timeout.CancelAfter(message.Timeout);
        try
        {
            return message.Url.Scheme switch
            {
                "http" or "https" => await SendHttpAsync(message, timeout.Token).ConfigureAwait(false),
                "file" => await ReadFileAsync(message, timeout.Token).ConfigureAwait(false),
                _ => throw new WebTransportException("Unsupported protocol: " + message.Url.Scheme),
            };
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new WebTransportException("Request timeout");
        }
        catch (OperationCanceledException)
        {
            throw new WebTransportException("Request aborted");
        }
        catch (HttpRequestException e)
        {
            throw new WebTransportException(e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded => "Response ended before the whole body was received",
                _ => "Network error: " + e.Message,
            }, e);
        }
        catch (HttpIOException e)
        {
            throw new WebTransportException("Response ended before the whole body was received", e);
        }
        catch (IOException e)
        {
            throw new WebTransportException("Network error: " + e.Message, e);
        }
    }

    private static async Task<WebResponse> SendHttpAsync(WebRequestMessage message, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(new HttpMethod(message.Method), message.Url);
        if (message.Body is not null)
        {
            request.Content = new ByteArrayContent(message.Body);
            if (message.ContentType is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(message.ContentType);
        }
        foreach (var (name, value) in message.Headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value)) request.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        var declared = response.Content.Headers.ContentLength;
        if (declared is not null && declared.Value != body.Length && response.Content.Headers.ContentEncoding.Count == 0)
            throw new WebTransportException("Response ended before the whole body was received");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        return new WebResponse((int)response.StatusCode, body, headers, response.ReasonPhrase);
    }

    private static async Task<WebResponse> ReadFileAsync(WebRequestMessage message, CancellationToken cancel)
    {
        if (message.Method != "GET") throw new WebTransportException("Only GET is possible on a file URL");
        var path = message.Url.LocalPath;
        if (!File.Exists(path)) throw new WebTransportException("Cannot open file: " + path);
        var body = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return new WebResponse(200, body, headers, "OK");
    }
}
