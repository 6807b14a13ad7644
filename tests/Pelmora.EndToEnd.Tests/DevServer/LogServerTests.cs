/*
 * Posts to a LogServer on loopback and checks its status codes, its count of accepted batches and
 * the lines in its file. Requests go through WebRequest, which needs a transport set beforehand
 * and frames to advance it, so Run sends a request and steps the headless host until it is done.
 * The constructor sets that static transport and starts a server on a new folder for each test;
 * Dispose stops the server before it deletes the folder.
 */
using System.Text;
using System.Text.Json.Nodes;
using Pelmora.DevServer;
using Platform.Hosting;
using Platform.Testing;
using Platform.Web;
using Xunit;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.DevServer;

/// <summary>The dev server's log receiver on loopback, posted to through the platform's web layer: each
/// accepted batch is one line of its JSON-lines file; whatever it refuses leaves the file as it was.</summary>
public sealed class LogServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pelmora-logserver-").FullName;
    private readonly LogServer _server;
    private readonly HeadlessHost _host = new();

    public LogServerTests()
    {
        WebRequest.Transport = new HttpWebTransport();
        // The "logs" folder is not created here, so the server has to make it. The limit of 1024
        // bytes is small enough for a test to exceed easily.
        _server = new LogServer(Path.Combine(_folder, "logs", "client-log.jsonl"), maxBodyBytes: 1024).Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        SystemStatics.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Returns only finished requests, so callers can read the response code at once; one that does
    /// not end fails the test here.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(RealTimeFrames.RunUntil(_host, () => request.IsDone), "the request did not end");
        return request;
    }

    private WebRequest Post(string body, string path = LogServer.PathName, string type = "application/json") =>
        Run(WebRequest.Post("http://127.0.0.1:" + _server.Port + path, Encoding.UTF8.GetBytes(body), type));

    [Fact]
    public void Each_accepted_batch_is_one_line_with_its_arrival_time_and_the_document_texts_kept_readable()
    {
        // This body spans several lines on purpose: it must still end up as one line in the file,
        // or the count of 2 below would be wrong.
        Assert.Equal(200, Post("{\n  \"dataset\": \"velto_drune\",\n  \"tables\": [ { \"table_name\": \"page_jump\", \"data\": { \"next_page\": \"商店\" } } ]\n}").ResponseCode);
        // A query after the path and a charset after the media type must not lead to a refusal.
        Assert.Equal(200, Post("{\"dataset\":\"second\",\"tables\":[]}", LogServer.PathName + "?v=2", "application/json; charset=utf-8").ResponseCode);

        var lines = File.ReadAllLines(_server.LogFile, Encoding.UTF8);
        Assert.Equal(2, lines.Length);
        Assert.Contains("商店", lines[0], StringComparison.Ordinal);
        var first = JsonNode.Parse(lines[0])!.AsObject();
        Assert.Equal(["received", "document"], first.Select(p => p.Key));
        Assert.True(DateTime.TryParse(first["received"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal, out _));
        Assert.Equal("商店", first["document"]!["tables"]![0]!["data"]!["next_page"]!.GetValue<string>());
        Assert.Equal("second", JsonNode.Parse(lines[1])!["document"]!["dataset"]!.GetValue<string>());
        Assert.Equal(2, _server.Accepted);
    }

    [Theory]
    [InlineData("other path", 404)]
    [InlineData("get", 405)]
    [InlineData("too large", 413)]
    [InlineData("text/plain", 415)]
    [InlineData("not json", 400)]
    [InlineData("json array", 400)]
    public void A_refused_post_gets_its_status_and_writes_nothing(string kind, int status)
    {
        // The large body is 1100 characters plus 10 around them, 1110 bytes against the limit of
        // 1024. The array is valid JSON and is refused all the same, since a batch has to be an
        // object.
        var request = kind switch
        {
            "other path" => Post("{}", "/addClientLogs/"),
            "get" => Run(WebRequest.Get("http://127.0.0.1:" + _server.Port + LogServer.PathName)),
            "too large" => Post("{\"pad\":\"" + new string('x', 1100) + "\"}"),
            "text/plain" => Post("{}", type: "text/plain"),
            "not json" => Post("{\"dataset\":"),
            _ => Post("[1,2]"),
        };
        Assert.Equal(status, request.ResponseCode);
        // Either no file or an empty one passes, so the server is free to create its file early.
        Assert.False(File.Exists(_server.LogFile) && File.ReadAllText(_server.LogFile).Length > 0);
        Assert.Equal(0, _server.Accepted);
    }
}
