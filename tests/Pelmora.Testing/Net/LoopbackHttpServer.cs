// A small HTTP/1.1 server on 127.0.0.1 (an ephemeral port) for tests of the game-server protocol: every
// request is recorded and handed to a responder, whose HttpReply says what goes back (status and frames,
// a delay, or closing without a reply). It knows nothing of the client's code: frames are read and written
// with this folder's own reader and Wire.
//
// Contract:
// - Requests with a Content-Length body (or none) are read whole; several requests may come on one
//   connection (keep-alive) and several connections at once, each served on the thread pool.
// - The responder runs on a pool thread; it may wait (the reverse-order responder does).
// - A request head over 64 KiB or a body over 16 MiB closes the connection. Stop (or Dispose) closes the
//   listener and every open connection; nothing keeps running after it.
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelmora.Testing.Net;

public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxHeadBytes = 64 * 1024;
    private const int MaxBodyBytes = 16 * 1024 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<RecordedHttpRequest> _requests = [];
    private readonly ConcurrentDictionary<System.Net.Sockets.TcpClient, byte> _open = new();
    private int _connections;

    public LoopbackHttpServer(Func<RecordedHttpRequest, Task<HttpReply>> respond)
    {
        Respond = respond;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public LoopbackHttpServer(Func<RecordedHttpRequest, HttpReply> respond) : this(r => Task.FromResult(respond(r)))
    {
    }

    /// <summary>What answers each request; may be replaced while the server runs.</summary>
    public Func<RecordedHttpRequest, Task<HttpReply>> Respond { get; set; }

    public string Host => "127.0.0.1";

    public int Port { get; }

    /// <summary>Requests read so far, in the order they were read.</summary>
    public IReadOnlyList<RecordedHttpRequest> Requests
    {
        get { lock (_requests) return [.. _requests]; }
    }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>A responder that holds the first <paramref name="count"/> requests (by <see cref="RecordedHttpRequest.Index"/>)
    /// until all have come, then answers them last first, <paramref name="gap"/> apart, each with
    /// <paramref name="reply"/>; later requests are answered at once.</summary>
    public static Func<RecordedHttpRequest, Task<HttpReply>> InReverseOrder(int count, TimeSpan gap, Func<RecordedHttpRequest, HttpReply> reply)
    {
        var turns = Enumerable.Range(0, count).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var arrived = 0;
        return async request =>
        {
            var index = request.Index;
            if (index >= count) return reply(request);
            if (Interlocked.Increment(ref arrived) == count) turns[count - 1].TrySetResult();
            await turns[index].Task.ConfigureAwait(false);
            if (index > 0)
            {
                _ = Task.Delay(gap).ContinueWith(_ => turns[index - 1].TrySetResult(), TaskScheduler.Default);
            }
            return reply(request);
        };
    }

    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _open.Keys) client.Dispose();
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            System.Net.Sockets.TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref _connections);
            _open[client] = 0;
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(System.Net.Sockets.TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var pending = new MemoryStream();
            while (!_stop.IsCancellationRequested)
            {
                var read = await ReadRequest(stream, pending).ConfigureAwait(false);
                if (read is null) return;
                RecordedHttpRequest request;
                lock (_requests)
                {
                    request = read with { Index = _requests.Count };
                    _requests.Add(request);
                }
                var reply = await Respond(request).ConfigureAwait(false);
                if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
                if (reply.CloseWithoutReply) return;
                await stream.WriteAsync(Answer(reply), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidDataException)
        {
        }
        finally
        {
            _open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    // The status line, headers and body, as one write.
    private static byte[] Answer(HttpReply reply)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {reply.Body.Length}\r\n");
        foreach (var (name, value) in reply.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        var bytes = new byte[Encoding.ASCII.GetByteCount(head.ToString()) + reply.Body.Length];
        var at = Encoding.ASCII.GetBytes(head.ToString(), bytes);
        reply.Body.CopyTo(bytes, at);
        return bytes;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        301 => "Moved Permanently",
        302 => "Found",
        400 => "Bad Request",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    // One request off the connection; bytes read past it stay in `pending` for the next. None when the
    // client closed between requests.
    private async Task<RecordedHttpRequest?> ReadRequest(NetworkStream stream, MemoryStream pending)
    {
        var chunk = new byte[16 * 1024];
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(pending)) < 0)
        {
            if (pending.Length > MaxHeadBytes) throw new InvalidDataException("request head too long");
            var n = await stream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            pending.Write(chunk, 0, n);
        }
        var all = pending.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, headEnd).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 3) throw new InvalidDataException("bad request line");
        var headers = new List<KeyValuePair<string, string>>();
        var length = 0;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) throw new InvalidDataException("bad header line");
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim();
            headers.Add(new(name, value));
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        if (length > MaxBodyBytes) throw new InvalidDataException("request body too long");
        var bodyStart = headEnd + 4;
        while (all.Length - bodyStart < length)
        {
            var n = await stream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            pending.Write(chunk, 0, n);
            all = pending.ToArray();
        }
        var body = all.AsSpan(bodyStart, length).ToArray();
        var rest = all.AsSpan(bodyStart + length).ToArray();
        pending.SetLength(0);
        pending.Write(rest);
        return new RecordedHttpRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static int IndexOfHeadEnd(MemoryStream pending) =>
        pending.GetBuffer().AsSpan(0, (int)pending.Length).IndexOf("\r\n\r\n"u8);
}
