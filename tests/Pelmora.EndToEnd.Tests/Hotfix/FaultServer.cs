using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelmora.EndToEnd.Tests.Hotfix;

/// <summary>What the fault server does with one path instead of serving its file.</summary>
internal enum Fault
{
    /// <summary>404 Not Found.</summary>
    Missing,

    /// <summary>The headers with the file's length, half the body, then nothing more until the client gives up.</summary>
    Stall,

    /// <summary>The headers with the file's length, half the body, then the connection closes.</summary>
    Drop,

    /// <summary>200 without a length, then bytes for as long as the client reads them.</summary>
    Endless,
}

/// <summary>A static file server for a resource-server tree on 127.0.0.1 (query ignored, one request per
/// connection) that answers chosen paths with a fault, and counts the body bytes it got out per request.</summary>
internal sealed class FaultServer : IDisposable
{
    private readonly string _root;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _served = new();
    private readonly ConcurrentQueue<(string Path, long Bytes)> _written = new();

    public FaultServer(string treeRoot)
    {
        _root = Path.GetFullPath(treeRoot) + Path.DirectorySeparatorChar;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>"200 /path" (or the fault's name) per request, in arrival order.</summary>
    public IReadOnlyCollection<string> Served => _served;

    /// <summary>Body bytes written per finished request.</summary>
    public IReadOnlyCollection<(string Path, long Bytes)> Written => _written;

    public void Set(string path, Fault fault) => _faults[path] = fault;

    public void Clear(string path) => _faults.TryRemove(path, out _);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var path = "";
            long written = 0;
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head is null) return;
                path = head.Split(' ')[1].Split('?')[0];
                var file = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(path.TrimStart('/'))));
                var exists = file.StartsWith(_root, StringComparison.Ordinal) && File.Exists(file);
                if (!_faults.TryGetValue(path, out var fault))
                {
                    _served.Enqueue((exists ? "200 " : "404 ") + path);
                    var body = exists ? await File.ReadAllBytesAsync(file) : Encoding.ASCII.GetBytes("not found\n");
                    await Head(stream, exists ? "200 OK" : "404 Not Found", body.Length);
                    await stream.WriteAsync(body);
                    written = body.Length;
                    return;
                }
                _served.Enqueue(fault + " " + path);
                var bytes = exists ? await File.ReadAllBytesAsync(file) : new byte[1024];
                switch (fault)
                {
                    case Fault.Missing:
                        await Head(stream, "404 Not Found", 0);
                        break;
                    case Fault.Stall:
                    case Fault.Drop:
                        await Head(stream, "200 OK", bytes.Length);
                        await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                        written = bytes.Length / 2;
                        if (fault == Fault.Stall) await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    case Fault.Endless:
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
                        var chunk = new byte[16 * 1024];
                        while (true)
                        {
                            await stream.WriteAsync(chunk, _stop.Token);
                            written += chunk.Length;
                        }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client went away, or the server is stopping
            }
            finally
            {
                _written.Enqueue((path, written));
            }
        }
    }

    private static async Task Head(NetworkStream stream, string status, long length) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes(string.Format(CultureInfo.InvariantCulture,
            "HTTP/1.1 {0}\r\nContent-Type: application/octet-stream\r\nContent-Length: {1}\r\nConnection: close\r\n\r\n", status, length)));

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[16 * 1024];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length));
            if (read == 0) return null;
            length += read;
            var end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }
}
