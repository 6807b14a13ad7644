// A static file server for the resource-server tree, on 127.0.0.1 only.
//
// Contract:
// - GET and HEAD of a path below the tree: 200 with Content-Length and the file's bytes; a missing file,
//   a folder, or a path that would leave the tree ("..", '\', NUL, an encoded slash) is 404. Other
//   methods are 405. The query ("?v=...") is ignored, so cache-busting requests reach the same file.
// - One request per connection (the answer closes it). Requests are served on the thread pool; Stop
//   ends the listener and waits for nothing.
// - Port 0 takes a free port (Port tells which). Paths served are recorded in Served (tests).
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelmora.DevServer;

public sealed class ResourceServer : IDisposable
{
    private readonly string _root;
    private readonly HttpLoopback _listener;
    private readonly ConcurrentQueue<string> _served = new();

    public ResourceServer(string treeRoot, int port = 0)
    {
        _root = Path.GetFullPath(treeRoot);
        if (!Path.EndsInDirectorySeparator(_root)) _root += Path.DirectorySeparatorChar;
        _listener = new HttpLoopback(port, TimeSpan.FromSeconds(30), closeOpenOnStop: false, Serve);
    }

    public int Port => _listener.Port;

    /// <summary>The root URL, ending in a slash.</summary>
    public string Url => _listener.Url;

    /// <summary>Request paths (without query) answered so far, with their status: "200 /Hotfix/...".</summary>
    public IReadOnlyCollection<string> Served => _served;

    public ResourceServer Start()
    {
        _listener.Start();
        return this;
    }

    public void Stop() => _listener.Stop();

    public void Dispose() => Stop();

    private async Task Serve(NetworkStream stream, HttpWire.Head head, CancellationToken cancel)
    {
        if (head.Method.Length == 0)
        {
            await HttpWire.Answer(stream, 400, "Bad Request", []).ConfigureAwait(false);
            return;
        }
        var (method, path) = (head.Method, head.Path);
        if (method != "GET" && method != "HEAD")
        {
            await HttpWire.Answer(stream, 405, "Method Not Allowed", []).ConfigureAwait(false);
            return;
        }
        var file = Resolve(path);
        if (file is null)
        {
            _served.Enqueue("404 " + path);
            await HttpWire.Answer(stream, 404, "Not Found", Encoding.UTF8.GetBytes("not found\n"), method == "HEAD").ConfigureAwait(false);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file, cancel).ConfigureAwait(false);
        _served.Enqueue("200 " + path);
        await HttpWire.Answer(stream, 200, "OK", bytes, method == "HEAD").ConfigureAwait(false);
    }

    /// <summary>The file for a request path, or null when there is none or the path leaves the tree.</summary>
    internal string? Resolve(string path)
    {
        if (!path.StartsWith('/')) return null;
        string decoded;
        try { decoded = Uri.UnescapeDataString(path[1..]); }
        catch (UriFormatException) { return null; }
        if (decoded.Length == 0 || decoded.Contains("..", StringComparison.Ordinal) || decoded.AsSpan().IndexOfAny("\\\0") >= 0
            || path.Contains("%2f", StringComparison.OrdinalIgnoreCase)) return null;
        var full = Path.GetFullPath(Path.Combine(_root, decoded));
        if (!full.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return full;
    }
}
