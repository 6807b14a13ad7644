/*
 * Exercises WebRequest against a scripted transport on a headless host, so no test needs a
 * network. A test scripts its answers, sends a request and then calls RunFrame, because a finished
 * answer becomes visible on the request only when the host's main thread runs a frame. The
 * scripted transport also records what it was sent, which lets tests check the outgoing message.
 * The file URL test stands apart: it calls HttpWebTransport directly, without a host or frames.
 */
using System.Collections;
using Platform.Hosting;
using Platform.Scene;
using Platform.Web;
using Xunit;

namespace Platform.Tests.Web;

public sealed class WebRequestTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so scripted
    /// answers and recorded requests don't carry over, and Single() sees only the current test's
    /// traffic.
    /// </summary>
    private readonly ScriptedWebTransport _web = new();

    // The transport belongs to the host: each test's host sends through the scripted one.
    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        // Transport is static, so requests made later through Get or Post reach _web without being
        // handed it.
        WebRequest.Transport = _web;
        return host;
    }

    /// <summary>
    /// Empty on purpose: StartTask needs a component to run the frame task on.
    /// </summary>
    private sealed class TaskHost : Component
    {
    }

    [Fact]
    public void A_result_appears_on_the_main_thread_in_the_next_frame_and_resumes_a_waiting_frame_task()
    {
        using var host = NewHost();
        // Scripted without the query that the request carries: the answer still matches, while the
        // recorded URL keeps "?v=0.5".
        _web.Answer("http://res.test/a.txt", "hello");
        var request = WebRequest.Get("http://res.test/a.txt?v=0.5");
        var seen = new List<string>();
        IEnumerator Fetch()
        {
            yield return request.Send();
            seen.Add(request.Text + "@" + host.Clock.FrameCount);
        }
        new SceneObject("h").AddComponent<TaskHost>().StartTask(Fetch());
        Assert.False(request.IsDone);
        host.RunFrame();
        Assert.True(request.IsDone);
        // One RunFrame brings FrameCount to 1, so the task resumed in the very frame that applied
        // the result; resuming a frame later would leave the list empty here.
        Assert.Equal(["hello@1"], seen);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("http://res.test/a.txt?v=0.5", _web.RequestedUrls.Single());
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(418, "HTTP/1.1 418 Error")]
    public void A_status_of_400_or_more_is_an_http_error_with_its_status_line(int status, string error)
    {
        using var host = NewHost();
        _web.Answer("http://res.test/x", "body", status);
        var request = WebRequest.Get("http://res.test/x").Send();
        host.RunFrame();
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(error, request.Error);
        // Unlike a network error, an HTTP error keeps the body readable.
        Assert.Equal("body", request.Text);
    }

    [Fact]
    public void A_transport_failure_and_a_malformed_url_are_network_errors_without_a_body()
    {
        using var host = NewHost();
        _web.Fail("http://down.test/x", "Cannot connect to destination host");
        var down = WebRequest.Get("http://down.test/x").Send();
        // Send does not throw on a bad URL; the failure shows on the request after the frame, like
        // the transport's own.
        var malformed = WebRequest.Get("not a url").Send();
        host.RunFrame();
        Assert.True(down.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", down.Error);
        Assert.Null(down.Bytes);
        Assert.True(malformed.IsNetworkError);
        Assert.Equal("Malformed URL: not a url", malformed.Error);
    }

    [Fact]
    public void Headers_body_and_time_out_reach_the_transport_and_line_breaks_in_headers_are_refused()
    {
        using var host = NewHost();
        var request = WebRequest.Post("http://res.test/p", [1, 2, 3], "application/x-test");
        request.SetHeader("Token", "abc");
        request.Timeout = 10;
        Assert.Throws<ArgumentException>(() => request.SetHeader("X", "a\r\nEvil: 1"));
        // No frame follows, because the message reaches the transport during Send itself and can
        // be inspected at once.
        request.Send();
        var sent = _web.Requests.Single();
        Assert.Equal("POST", sent.Method);
        Assert.Equal([1, 2, 3], sent.Body);
        Assert.Equal("application/x-test", sent.ContentType);
        Assert.Equal("abc", sent.Headers["Token"]);
        Assert.Equal(TimeSpan.FromSeconds(10), sent.Timeout);
        // A request can be sent only once.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public async Task An_awaited_request_continues_on_the_main_thread_context()
    {
        using var host = NewHost();
        _web.Answer("http://res.test/a", "x");
        _web.Hold();
        var request = WebRequest.Get("http://res.test/a");
        var task = request.SendAsync();
        _web.ReleaseAll();
        Assert.False(request.IsDone); // applied by the main thread's pump, not by the releasing call
        host.RunFrame();
        Assert.True(request.IsDone);
        // Awaited only after RunFrame: this thread runs the frames, so awaiting earlier would wait
        // for a result that nothing applies.
        await task;
        Assert.Equal("x", request.Text);
    }

    [Fact]
    public void File_urls_read_the_file_ignoring_the_query_and_a_missing_file_is_a_network_error()
    {
        var folder = Directory.CreateTempSubdirectory("pelmora-web-").FullName;
        File.WriteAllBytes(Path.Combine(folder, "a b.bin"), [9, 8, 7]);
        // AbsoluteUri escapes the space in the name as %20, so the transport must unescape the
        // path as well as drop the query to find the file.
        var fileUrl = new Uri(Path.Combine(folder, "a b.bin")).AbsoluteUri;
        var transport = new HttpWebTransport();
        var message = new WebRequestMessage("GET", new Uri(fileUrl + "?v=0.25"), new Dictionary<string, string>(), null, null, TimeSpan.FromSeconds(5));
        var response = transport.SendAsync(message, CancellationToken.None).GetAwaiter().GetResult();
        Assert.Equal(200, response.StatusCode);
        Assert.Equal([9, 8, 7], response.Body);
        Assert.Equal("3", response.Headers["content-length"]);

        // The slash added to the folder keeps "none.bin" inside it instead of gluing it to the
        // folder's name.
        var missing = message with { Url = new Uri(new Uri(folder + "/").AbsoluteUri + "none.bin") };
        var error = Assert.Throws<WebTransportException>(() => transport.SendAsync(missing, CancellationToken.None).GetAwaiter().GetResult());
        Assert.StartsWith("Cannot open file: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row pairs a decodable PNG with status 404, showing that an error status alone rules
    /// out a texture.
    /// </summary>
    [Theory]
    [InlineData("png", 200, "6x4")]
    [InlineData("jpeg", 200, "16x8")]
    [InlineData("text", 200, "none")]
    [InlineData("png", 404, "none")]
    public void A_texture_request_decodes_a_good_answer_as_a_picture_and_an_answer_that_is_none_as_no_texture(string body, int status, string texture)
    {
        using var host = NewHost();
        var bytes = body switch
        {
            "png" => Platform.Testing.TestImages.Png(6, 4),
            "jpeg" => Platform.Testing.TestImages.Jpeg(16, 8),
            _ => "<html>hello</html>"u8.ToArray(),
        };
        _web.Answer("http://img.test/p", bytes, status);
        var request = WebRequest.GetTexture("http://img.test/p").Send();
        host.RunFrame();
        Assert.True(request.IsDone);
        Assert.Equal(status >= 400, request.IsHttpError);
        Assert.False(request.IsNetworkError); // a body that is no picture is no failure of the request
        Assert.Equal(texture, request.Texture is { } t ? t.Width + "x" + t.Height : "none");
        Assert.Null(WebRequest.Get("http://img.test/p").Send().Texture); // plain requests decode nothing
    }
}
