// The program's transport: http and https through shared HttpClients (certificates validated by the
// system; never disabled), file URLs read from disk (the query is ignored, as for a local file). Requests
// that follow redirects and requests that do not each have their own client.
//
// A body shorter than its Content-Length is a network error (the client refuses it while reading).
// Time-outs are per request. A body limit is kept while reading: a declared length above it fails before
// the body is read, an undeclared or lying one fails at the first read that passes it.
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Platform.Web;

public sealed class HttpWebTransport : IWebTransport
{
    private static readonly HttpClient Client = MakeClient(followRedirects: true);
    private static readonly HttpClient NoRedirectClient = MakeClient(followRedirects: false);

    private static HttpClient MakeClient(bool followRedirects) => new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = followRedirects,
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
        var client = message.FollowRedirects ? Client : NoRedirectClient;
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var declared = response.Content.Headers.ContentLength;
        var encoded = response.Content.Headers.ContentEncoding.Count > 0;
        var limit = message.MaxBodyBytes;
        if (limit > 0 && !encoded && declared > limit) throw WebTransportException.BodyTooLarge(limit);
        byte[] body;
        await using (var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            body = await ReadBody(stream, encoded ? null : declared, limit, cancel).ConfigureAwait(false);
        if (declared is not null && declared.Value != body.Length && !encoded)
            throw new WebTransportException("Response ended before the whole body was received");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        return new WebResponse((int)response.StatusCode, body, headers, response.ReasonPhrase);
    }

    /// <summary>The whole body: straight into an array of the declared length when there is one, otherwise in
    /// chunks; fails as soon as more than <paramref name="limit"/> bytes (when above 0) have arrived. A body
    /// that ends before its declared length comes back short (the caller refuses it).</summary>
    private static async Task<byte[]> ReadBody(Stream stream, long? declared, long limit, CancellationToken cancel)
    {
        var ceiling = limit > 0 ? limit : Array.MaxLength;
        if (declared is { } length && length <= Math.Min(ceiling, 64 * 1024 * 1024))
        {
            var exact = new byte[length];
            var filled = 0;
            while (filled < exact.Length)
            {
                var read = await stream.ReadAsync(exact.AsMemory(filled), cancel).ConfigureAwait(false);
                if (read == 0) return exact[..filled];
                filled += read;
            }
            return exact;
        }
        using var body = new MemoryStream((int)Math.Min(declared ?? 16 * 1024, Math.Min(ceiling, 64 * 1024 * 1024)));
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
                if (read == 0) return body.ToArray();
                if (body.Length + read > ceiling) throw limit > 0 ? WebTransportException.BodyTooLarge(limit) : new WebTransportException("Response body too large");
                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static async Task<WebResponse> ReadFileAsync(WebRequestMessage message, CancellationToken cancel)
    {
        if (message.Method != "GET") throw new WebTransportException("Only GET is possible on a file URL");
        var path = message.Url.LocalPath;
        if (!File.Exists(path)) throw new WebTransportException("Cannot open file: " + path);
        if (message.MaxBodyBytes > 0 && new FileInfo(path).Length > message.MaxBodyBytes) throw WebTransportException.BodyTooLarge(message.MaxBodyBytes);
        var body = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return new WebResponse(200, body, headers, "OK");
    }
}
