using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Testing;

/// <summary>
/// A small HTTP/1.1 peer on 127.0.0.1 and a free port, for tests of what a client sends and does with the
/// answers: each path answers a chosen status and body (unknown paths 404), every request is recorded with
/// its head and body, and while <see cref="Holding"/> is on the answers wait until the test releases them,
/// so the test decides when a download ends. One request per connection; bodies up to 16 MiB.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxBodyBytes = 16 * 1024 * 1024;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<Request, Reply>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Request> _requests = new();
    private readonly List<(Request Request, TaskCompletionSource Gate)> _held = [];

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>One request as it arrived.</summary>
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    /// <summary>One answer.</summary>
    public sealed record Reply(int Status, byte[] Body, string ContentType = "application/octet-stream");

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The root URL, ending in a slash.</summary>
    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Requests received so far, in arrival order.</summary>
    public IReadOnlyList<Request> Requests => [.. _requests];

    /// <summary>While on, answers wait for <see cref="Release"/>.</summary>
    public bool Holding { get; set; }

    /// <summary>Requests whose answer waits.</summary>
    public int HeldCount
    {
        get { lock (_held) return _held.Count; }
    }

    /// <summary>The paths of the requests whose answer waits, in arrival order.</summary>
    public IReadOnlyList<string> HeldPaths
    {
        get { lock (_held) return [.. _held.Select(h => h.Request.Path)]; }
    }

    public LoopbackHttpServer Answer(string path, int status, byte[] body, string contentType = "application/octet-stream")
    {
        _routes[path] = _ => new Reply(status, body, contentType);
        return this;
    }

    public LoopbackHttpServer Answer(string path, Func<Request, Reply> answer)
    {
        _routes[path] = answer;
        return this;
    }

    /// <summary>Lets the held answer of <paramref name="path"/> (the first held one when null) go.</summary>
    public void Release(string? path = null)
    {
        TaskCompletionSource gate;
        lock (_held)
        {
            var index = path is null ? 0 : _held.FindIndex(h => h.Request.Path == path);
            if (index < 0 || index >= _held.Count) throw new InvalidOperationException("no answer of " + (path ?? "any path") + " is held");
            gate = _held[index].Gate;
            _held.RemoveAt(index);
        }
        gate.TrySetResult();
    }

    /// <summary>Stops holding and lets every held answer go.</summary>
    public void ReleaseAll()
    {
        Holding = false;
        lock (_held)
        {
            foreach (var (_, gate) in _held) gate.TrySetResult();
            _held.Clear();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        ReleaseAll();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream).ConfigureAwait(false);
                if (request is null) return;
                _requests.Enqueue(request);
                if (Holding)
                {
                    var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    lock (_held) _held.Add((request, gate));
                    await gate.Task.WaitAsync(_stop.Token).ConfigureAwait(false);
                }
                var reply = _routes.TryGetValue(request.Path, out var answer) ? answer(request) : new Reply(404, Encoding.UTF8.GetBytes("not found"));
                var head = string.Format(CultureInfo.InvariantCulture,
                    "HTTP/1.1 {0} {1}\r\nContent-Type: {2}\r\nContent-Length: {3}\r\nConnection: close\r\n\r\n",
                    reply.Status, reply.Status < 400 ? "OK" : "Error", reply.ContentType, reply.Body.Length);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
                await stream.WriteAsync(reply.Body, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client went away or the server is stopping
            }
        }
    }

    private async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int headEnd;
        while ((headEnd = buffer.GetBuffer().AsSpan(0, (int)buffer.Length).IndexOf("\r\n\r\n"u8)) < 0)
        {
            if (buffer.Length > 64 * 1024) return null;
            var read = await stream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false);
            if (read == 0) return null;
            buffer.Write(chunk, 0, read);
        }
        var all = buffer.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, headEnd).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length != 3) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var declared) ? Math.Min(int.Parse(declared, CultureInfo.InvariantCulture), MaxBodyBytes) : 0;
        var body = new MemoryStream();
        body.Write(all, headEnd + 4, Math.Min(all.Length - headEnd - 4, length));
        while (body.Length < length)
        {
            var read = await stream.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, length - body.Length)), _stop.Token).ConfigureAwait(false);
            if (read == 0) return null;
            body.Write(chunk, 0, read);
        }
        return new Request(first[0], first[1].Split('?', 2)[0], headers, body.ToArray());
    }
}
