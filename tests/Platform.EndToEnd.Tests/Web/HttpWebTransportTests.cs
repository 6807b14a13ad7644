/*
 * Exercises WebRequest through the real HTTP transport against small socket servers that run
 * inside the test process. Each test opens a HeadlessHost, starts a RawPeer with a script of exact
 * bytes, and passes a request to Run, which sends it and pumps frames until it is done. The
 * scripts run on pool threads while the test thread runs frames, so values they share are captured
 * locals. The transport is a static setting, swapped in the constructor and put back in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Hosting;
using Platform.Testing;
using Platform.Web;
using Xunit;
using WebRequest = Platform.Web.WebRequest;

namespace Platform.EndToEnd.Tests.Web;

/// <summary>The web layer over real loopback sockets: a raw socket peer for answers that go wrong and for
/// what a request sends.</summary>
public sealed class HttpWebTransportTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the transport that was set
    /// before the swap.
    /// </summary>
    private readonly IWebTransport _previous = WebRequest.Transport;

    public HttpWebTransportTests() => WebRequest.Transport = new HttpWebTransport();

    public void Dispose() => WebRequest.Transport = _previous;

    /// <summary>
    /// Completion is seen by running frames, so a plain blocking wait would not do. It returns the
    /// same request, for reading the result in one expression.
    /// </summary>
    private static WebRequest Run(WebRequest request, HeadlessHost host)
    {
        request.Send();
        Assert.True(RealTimeFrames.RunUntil(host, () => request.IsDone), "the request did not end");
        return request;
    }

    [Fact]
    public void Nothing_listening_is_a_network_error()
    {
        using var host = new HeadlessHost();
        // Port 0 lets the system pick a free port. It is read while the listener runs, then the
        // listener is stopped so that a connection there is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var request = Run(WebRequest.Get("http://127.0.0.1:" + port + "/a.txt"), host);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void A_body_cut_short_of_its_length_and_a_silent_peer_are_network_errors()
    {
        using var host = new HeadlessHost();
        using var peer = new RawPeer(async stream =>
        {
            // Declares 100 bytes, sends the 5 of "short" and closes.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nshort"));
        });
        var cut = Run(WebRequest.Get(peer.Url), host);
        Assert.True(cut.IsNetworkError);
        Assert.Equal("Response ended before the whole body was received", cut.Error);
        // The part that did arrive is not handed out as a body.
        Assert.Null(cut.Bytes);

        // Accepts the connection but sends nothing for 5 seconds, well past the timeout of 1, so
        // the timeout must end the request.
        using var silent = new RawPeer(stream => Task.Delay(5000));
        var slow = WebRequest.Get(silent.Url);
        slow.Timeout = 1;
        Run(slow, host);
        Assert.True(slow.IsNetworkError);
        Assert.Equal("Request timeout", slow.Error);
    }

    [Fact]
    public void A_body_limit_stops_an_endless_body_at_the_limit_and_refuses_a_declared_length_above_it_unread()
    {
        using var host = new HeadlessHost();
        const int limit = 256 * 1024;
        long written = 0;
        var ended = new TaskCompletionSource();
        using var endless = new RawPeer(async stream =>
        {
            try
            {
                // Without a Content-Length the body runs until the connection closes, so the limit
                // can only be noticed while reading.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                var chunk = new byte[64 * 1024];
                // Ends only when a write throws because the client has dropped the connection; the
                // finally block then signals the test, and RawPeer swallows the exception.
                while (true)
                {
                    await stream.WriteAsync(chunk);
                    // Written on a pool thread and read by the test thread, hence the interlocked
                    // access.
                    Interlocked.Add(ref written, chunk.Length);
                }
            }
            finally
            {
                ended.TrySetResult();
            }
        });
        var request = WebRequest.Get(endless.Url);
        request.MaxBodyBytes = limit;
        // Long enough for the limit, and not the timeout, to be what ends the request.
        request.Timeout = 20;
        Run(request, host);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Response body exceeds the limit of 262144 bytes", request.Error);
        Assert.True(ended.Task.Wait(TimeSpan.FromSeconds(10)), "the peer kept writing after the client gave up");
        // What the peer could write is the limit plus what the two sockets' buffers hold, not the 20 s of a time-out.
        Assert.InRange(Interlocked.Read(ref written), limit, limit + 32L * 1024 * 1024);

        var bodySent = false;
        using var declared = new RawPeer(async stream =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000000000\r\nConnection: close\r\n\r\n"));
            // The pause separates headers from body: a client that refuses on the declared length
            // is done before the flag is set, while one that waits for the body would see it set.
            await Task.Delay(500);
            bodySent = true;
            await stream.WriteAsync(new byte[1024]);
        });
        var big = WebRequest.Get(declared.Url);
        big.MaxBodyBytes = limit;
        Run(big, host);
        Assert.Equal("Response body exceeds the limit of 262144 bytes", big.Error);
        Assert.False(bodySent);

        var folder = Directory.CreateTempSubdirectory("pelmora-web-").FullName;
        try
        {
            var file = Path.Combine(folder, "big.bin");
            // One byte over is the smallest file that must be refused, and it shows that the limit
            // also applies to file addresses.
            File.WriteAllBytes(file, new byte[limit + 1]);
            var local = WebRequest.Get(new Uri(file).AbsoluteUri);
            local.MaxBodyBytes = limit;
            Assert.Equal("Response body exceeds the limit of 262144 bytes", Run(local, host).Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        using var whole = new RawPeer(async stream =>
        {
            // The request is read first: a socket closed with unread input resets the connection.
            await ReadUntil(stream, "\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + (limit + 1) + "\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(new byte[limit + 1]);
        });
        var exact = WebRequest.Get(whole.Url);
        // The limit is inclusive: a body of exactly 262145 bytes passes when the limit is 262145.
        exact.MaxBodyBytes = limit + 1;
        Assert.Equal(limit + 1, Run(exact, host).Bytes!.Length);
    }

    [Fact]
    public void A_post_sends_its_bytes_and_headers()
    {
        using var host = new HeadlessHost();
        string? seen = null;
        using var peer = new RawPeer(async stream =>
        {
            // The end marker spans the blank line and the body, so the script answers only once
            // headers and all three bytes are in. The text is stored before the answer goes out,
            // so it is set when the request is done.
            seen = await ReadUntil(stream, "\r\n\r\nxyz");
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 201 Created\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
        });
        // The peer's address already ends in a slash, so adding "p" gives the path /p.
        var post = WebRequest.Post(peer.Url + "p", Encoding.ASCII.GetBytes("xyz"), "text/plain");
        post.SetHeader("Token", "t-1");
        Run(post, host);
        Assert.Equal("ok", post.Text);
        Assert.Equal(201, post.ResponseCode);
        Assert.NotNull(seen);
        Assert.StartsWith("POST /p HTTP/1.1\r\n", seen, StringComparison.Ordinal);
        Assert.Contains("Token: t-1\r\n", seen, StringComparison.Ordinal);
        Assert.Contains("Content-Type: text/plain\r\n", seen, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_following_redirects_a_redirect_is_the_answer_and_nothing_is_sent_again()
    {
        using var host = new HeadlessHost();
        var requests = 0;
        using var peer = new RawPeer(async stream =>
        {
            await ReadUntil(stream, "\r\n\r\nxyz");
            Interlocked.Increment(ref requests);
            // There is no Connection: close here, so the client could reuse the socket. The read
            // that follows gives an empty string if the client closes without sending more, and
            // the count stays at 1.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: /elsewhere\r\nContent-Length: 0\r\n\r\n"));
            // A client that followed would ask again on this connection.
            if ((await ReadUntil(stream, "\r\n\r\n")).Length > 0) Interlocked.Increment(ref requests);
        });
        var post = WebRequest.Post(peer.Url + "p", Encoding.ASCII.GetBytes("xyz"), contentType: null);
        post.FollowRedirects = false;
        post.Timeout = 5;
        Run(post, host);
        Assert.Equal(302, post.ResponseCode);
        Assert.False(post.IsNetworkError);
        // With following turned off, a 302 counts as a plain answer: neither error flag is set and
        // there is no error text.
        Assert.False(post.IsHttpError);
        Assert.Null(post.Error);
        Assert.Equal(1, Volatile.Read(ref requests));
    }

    /// <summary>What a peer reads until <paramref name="end"/> has come (or the client stopped sending).</summary>
    private static async Task<string> ReadUntil(NetworkStream stream, string end)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        // TCP may split the data anywhere, so the whole text so far is searched, not just the last
        // piece; "\r\n" in one read and "\r\nxyz" in the next still match.
        while (!text.ToString().Contains(end, StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            // Zero bytes means the other side has stopped sending; whatever came so far is
            // returned, possibly an empty string.
            if (n == 0) break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return text.ToString();
    }

    /// <summary>A one-connection socket peer that runs a script against whatever connects.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public RawPeer(Func<NetworkStream, Task> script)
        {
            // Listening starts before the constructor returns, so the port is known and a client
            // can connect even if the accept below has not run yet.
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    // Disposed when the script returns or throws, which closes the connection; a
                    // script therefore keeps it open just by not finishing.
                    using var client = await _listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    await script(stream);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
            });
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

        /// <summary>
        /// Stops listening and ends an accept still waiting, whose exception is swallowed above. A
        /// connection already accepted is left to its script.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}
