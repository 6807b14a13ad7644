// The few pieces of HTTP/1.1 the dev servers speak: a request's head, its body by Content-Length, and an
// answer that closes the connection.
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Pelmora.DevServer;

internal static class HttpWire
{
    private const int MaxHeaderBytes = 16 * 1024;

    /// <summary>One request's head (request line and headers).</summary>
    internal sealed record Head(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] BodyStart)
    {
        /// <summary>The target without its query.</summary>
        public string Path => Target.Split('?', 2)[0];

        public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>The head of the next request, with what already arrived of its body; null when the peer sent
    /// no complete head (closed, or more than 16 KiB of headers); a malformed request line gives a head
    /// whose method is empty.</summary>
    public static async Task<Head?> ReadHead(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxHeaderBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0) return null;
            length += read;
            var end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end < 0) continue;
            var lines = Encoding.ASCII.GetString(buffer, 0, end).Split("\r\n");
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            var requestLine = lines[0].Split(' ');
            var bodyStart = buffer.AsSpan(end + 4, length - end - 4).ToArray();
            return requestLine.Length == 3
                ? new Head(requestLine[0], requestLine[1], headers, bodyStart)
                : new Head("", "", headers, bodyStart);
        }
        return null;
    }

    /// <summary>The body of <paramref name="length"/> bytes, of which <paramref name="start"/> already arrived;
    /// null when the peer closes first.</summary>
    public static async Task<byte[]?> ReadBody(NetworkStream stream, byte[] start, int length, CancellationToken cancel)
    {
        var body = new byte[length];
        var have = Math.Min(start.Length, length);
        start.AsSpan(0, have).CopyTo(body);
        while (have < length)
        {
            var read = await stream.ReadAsync(body.AsMemory(have), cancel).ConfigureAwait(false);
            if (read == 0) return null;
            have += read;
        }
        return body;
    }

    /// <summary>Reads and drops the rest of a body of <paramref name="length"/> bytes, of which
    /// <paramref name="have"/> already arrived.</summary>
    public static async Task Discard(NetworkStream stream, long have, long length, CancellationToken cancel)
    {
        var chunk = new byte[64 * 1024];
        while (have < length)
        {
            var read = await stream.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, length - have)), cancel).ConfigureAwait(false);
            if (read == 0) return;
            have += read;
        }
    }

    /// <summary>Writes an answer in one piece (head and body together, so no small second write waits on
    /// the peer's acknowledgement); a HEAD request's answer has the body's length but not its bytes.</summary>
    public static async Task Answer(NetworkStream stream, int status, string reason, byte[] body, bool headOnly = false,
        string contentType = "application/octet-stream", CancellationToken cancel = default)
    {
        var head = string.Format(CultureInfo.InvariantCulture,
            "HTTP/1.1 {0} {1}\r\nContent-Type: {2}\r\nContent-Length: {3}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n",
            status, reason, contentType, body.Length);
        var bytes = new byte[Encoding.ASCII.GetByteCount(head) + (headOnly ? 0 : body.Length)];
        var at = Encoding.ASCII.GetBytes(head, bytes);
        if (!headOnly) body.CopyTo(bytes, at);
        await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
        await stream.FlushAsync(cancel).ConfigureAwait(false);
    }
}
