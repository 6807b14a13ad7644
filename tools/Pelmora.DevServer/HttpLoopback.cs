// The listening half of the dev servers: a TCP listener on 127.0.0.1 whose connections each carry one
// request. Every accepted connection is served on the thread pool: its head is read, handed to the server
// with a token that ends when the server stops or the connection has taken too long, and the connection
// is closed once the server has answered. A peer that goes away, sends no complete head or something that
// is not HTTP costs nothing but its connection.
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Pelmora.DevServer;

internal sealed class HttpLoopback
{
    /// <summary>Answers one request whose head has been read; the token ends with the server or the
    /// connection's time.</summary>
    public delegate Task Handler(NetworkStream stream, HttpWire.Head head, CancellationToken cancel);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private readonly TimeSpan _timeout;
    private readonly bool _closeOpenOnStop;
    private readonly Handler _handle;

    /// <param name="port">0 takes a free port.</param>
    /// <param name="timeout">How long one connection may take from its accept to its answer.</param>
    /// <param name="closeOpenOnStop">Whether Stop also closes the connections still being served.</param>
    public HttpLoopback(int port, TimeSpan timeout, bool closeOpenOnStop, Handler handle)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _timeout = timeout;
        _closeOpenOnStop = closeOpenOnStop;
        _handle = handle;
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The root URL, ending in a slash.</summary>
    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public void Start()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        if (_closeOpenOnStop)
            foreach (var client in _open.Keys) client.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            _open[client] = 0;
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(_timeout);
            var head = await HttpWire.ReadHead(stream, timeout.Token).ConfigureAwait(false);
            if (head is null) return;
            await _handle(stream, head, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
            // the peer went away, sent something that is not HTTP, or the server is stopping
        }
        finally
        {
            _open.TryRemove(client, out _);
            client.Dispose();
        }
    }
}
