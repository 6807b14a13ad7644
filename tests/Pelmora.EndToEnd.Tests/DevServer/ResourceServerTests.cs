/*
 * Serves a temporary folder through a ResourceServer and fetches from it with WebRequest, while
 * path handling is checked by calling Resolve directly. The constructor sets the static transport,
 * writes a.txt and starts the server before each test, and Dispose stops the server and resets the
 * statics. Run sends a request and advances the host until it is done.
 */
using Pelmora.DevServer;
using Platform.Hosting;
using Platform.Testing;
using Platform.Web;
using Xunit;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.DevServer;

/// <summary>The dev resource server on loopback, fetched through the platform's web layer: whole files,
/// queries ignored, misses, and nothing outside its tree.</summary>
public sealed class ResourceServerTests : IDisposable
{
    private readonly string _tree = Directory.CreateTempSubdirectory("pelmora-tree-").FullName;
    private readonly ResourceServer _server;

    public ResourceServerTests()
    {
        WebRequest.Transport = new HttpWebTransport();
        File.WriteAllText(Path.Combine(_tree, "a.txt"), "alpha");
        _server = new ResourceServer(_tree).Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        SystemStatics.Reset();
    }

    private static WebRequest Run(WebRequest request, HeadlessHost host)
    {
        request.Send();
        Assert.True(RealTimeFrames.RunUntil(host, () => request.IsDone), "the request did not end");
        return request;
    }

    [Fact]
    public void A_file_is_fetched_with_its_query_ignored_and_a_missing_one_is_an_http_404()
    {
        using var host = new HeadlessHost();
        var ok = Run(WebRequest.Get(_server.Url + "a.txt?v=0.42"), host);
        Assert.False(ok.IsNetworkError || ok.IsHttpError, ok.Error);
        Assert.Equal("alpha", ok.Text);
        // "alpha" is five bytes, so the reported length is that of the whole file.
        Assert.Equal(5L, ok.ContentLength);
        var missing = Run(WebRequest.Get(_server.Url + "none.txt?v=1"), host);
        Assert.True(missing.IsHttpError);
        // The error text is the full status line, not only the code.
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
    }

    /// <summary>
    /// The paths climb with plain dots, with dots written as %2e, and with the separators / and \
    /// written as %2f and %5c, so decoding has to come before the check.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/sub%2f..%2fsecret.txt")]
    [InlineData("/a%5c..%5csecret.txt")]
    public void The_dev_server_never_serves_outside_its_tree(string path)
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_tree)!, "secret.txt"), "no");
        // Resolve is called without HTTP because a client may fold "/../" out of an address before
        // it is sent.
        Assert.Null(_server.Resolve(path));
    }
}
