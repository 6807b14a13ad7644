/*
 * Drives the scripts' web picture loading from the call to the callback, over real HTTP to a
 * loopback server whose answers come from _replies. While Holding is on, a download stays running
 * until it is released, so a test can look at the running and queued counts in between; tests that
 * need no pause turn it off first. Load collects each callback in _answers, and RunUntil runs the
 * host frames on which downloads finish. The loader is reached through static members and the
 * tests expect ids from 0, so Dispose resets the static state.
 */
using System.Net.Sockets;
using System.Numerics;
using Pelmora.Testing.Net;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Testing;
using Platform.Web;
using Xunit;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.WebImages;

/// <summary>The scripts' web pictures (GlobalUtils.LoadWebTexture and LoadWebSprite) fetched from a peer on
/// loopback that holds its answers until the test lets them go, on a headless host's frames.</summary>
public sealed class WebImageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeldReplies _replies = new() { Holding = true };
    private readonly LoopbackHttpServer _server;
    private readonly LogCapture _log = new();
    /// <summary>
    /// Kept in the order the callbacks came. The frame number tells whether two answers fell on the
    /// same frame.
    /// </summary>
    private readonly List<(int Id, Texture Texture, long Frame)> _answers = [];

    public WebImageTests()
    {
        // The transport is static, so it is set before a test makes its first request.
        WebRequest.Transport = new HttpWebTransport();
        _server = new LoopbackHttpServer(_replies.Respond);
    }

    public void Dispose()
    {
        _log.Dispose();
        // Held answers are let go before the server stops, so none is still pending then.
        _replies.ReleaseAll();
        _server.Dispose();
        _host.Dispose();
        SystemStatics.Reset();
    }

    private string Url(string path) => "http://127.0.0.1:" + _server.Port + "/" + path;

    /// <summary>
    /// Must be called before the path is loaded. The default picture is 4 by 2, so swapped width
    /// and height would show.
    /// </summary>
    private void Picture(string path, byte[]? bytes = null) => _replies.Answer("/" + path, 200, bytes ?? TestImages.Png(4, 2));

    /// <summary>
    /// For a cached picture the callback runs before this returns, so _answers may already hold the
    /// new entry.
    /// </summary>
    private int Load(string path) => GlobalUtils.LoadWebTexture(Url(path), (texture, id) => _answers.Add((id, texture, _host.FramesRun)));

    private bool RunUntil(Func<bool> until) => RealTimeFrames.RunUntil(_host, until);

    /// <summary>
    /// Reads the log anew each time, so it can serve as a condition in RunUntil.
    /// </summary>
    private string[] Warnings => [.. _log.LinesAt(LogLevel.Warning)];

    [Fact]
    public void Eleven_urls_at_once_start_ten_downloads_and_the_eleventh_waits_for_the_first_that_ends()
    {
        for (var i = 0; i < 11; i++) Picture("p" + i + ".png");
        var ids = Enumerable.Range(0, 11).Select(i => Load("p" + i + ".png")).ToArray();
        Assert.Equal(Enumerable.Range(0, 11), ids);
        Assert.Equal(10, GlobalUtils.WebTextures.RunningDownloads);
        Assert.Equal(1, GlobalUtils.WebTextures.QueuedRequests);
        Assert.True(RunUntil(() => _replies.HeldCount == 10));
        // Ten more frames give an eleventh request time to arrive, if one had wrongly been
        // started.
        _host.RunFrames(10);
        Assert.DoesNotContain("/p10.png", _replies.HeldPaths);

        _replies.Release("/p3.png");
        Assert.True(RunUntil(() => _answers.Count == 1));
        Assert.Equal(3, _answers[0].Id);
        Assert.Equal(0, GlobalUtils.WebTextures.QueuedRequests); // the eleventh started as the fourth ended
        Assert.True(RunUntil(() => _replies.HeldPaths.Contains("/p10.png")));

        _replies.ReleaseAll();
        Assert.True(RunUntil(() => _answers.Count == 11));
        // Sorted, because downloads released together may finish in any order.
        Assert.Equal(Enumerable.Range(0, 11), _answers.Select(a => a.Id).Order());
        Assert.All(_answers, a => Assert.Equal((4, 2), (a.Texture.Width, a.Texture.Height)));
        Assert.Equal(11, _server.Requests.Count);
        Assert.Equal(0, GlobalUtils.WebTextures.RunningDownloads);
    }

    [Fact]
    public void One_url_asked_for_twice_is_downloaded_once_and_the_second_request_gets_the_same_texture_on_the_next_frame()
    {
        Picture("same.png");
        Assert.Equal(0, Load("same.png"));
        Assert.Equal(1, Load("same.png"));
        Assert.Equal(1, GlobalUtils.WebTextures.RunningDownloads);
        // The download has reached the server before it is let go, so both requests are known to
        // be waiting on it.
        Assert.True(RunUntil(() => _replies.HeldCount == 1));
        _replies.ReleaseAll();
        Assert.True(RunUntil(() => _answers.Count == 2));
        Assert.Single(_server.Requests);
        Assert.Equal([0, 1], _answers.Select(a => a.Id));
        Assert.Same(_answers[0].Texture, _answers[1].Texture);
        Assert.Equal(_answers[0].Frame + 1, _answers[1].Frame);
        Assert.Contains("get texture from same url" + Url("same.png"), _log.LinesAt(LogLevel.Info));
    }

    [Fact]
    public void A_cached_url_is_answered_inside_the_call_and_ids_count_up_across_textures_and_sprites_an_empty_url_using_none()
    {
        _replies.Holding = false;
        Picture("photo.jpg", TestImages.Jpeg(8, 6));
        Assert.Equal(0, Load("photo.jpg"));
        Assert.True(RunUntil(() => _answers.Count == 1));

        Sprite? sprite = null;
        var spriteId = GlobalUtils.LoadWebSprite(Url("photo.jpg"), (s, id) => sprite = s);
        Assert.Equal(1, spriteId);
        Assert.NotNull(sprite); // from the cache, inside the call
        Assert.Same(_answers[0].Texture, sprite.Texture);
        // The sprite covers the whole 8 by 6 picture, with its pivot in the centre.
        Assert.Equal(new SpriteRect(0, 0, 8, 6), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        var inside = Load("photo.jpg");
        Assert.Equal(2, inside);
        // No frame has run since the call, so this answer came from inside it.
        Assert.Equal(2, _answers[^1].Id);
        Assert.Single(_server.Requests);

        // Returns the next free id without taking it: the null request below gets 3 as well, and
        // so does the real load after them.
        Assert.Equal(3, GlobalUtils.LoadWebTexture("", (_, _) => Assert.Fail("no answer to an empty url")));
        Assert.Equal(3, GlobalUtils.LoadWebSprite(null, (_, _) => Assert.Fail("no answer to an empty url")));
        Assert.Equal(["no url", "no url"], _log.LinesAt(LogLevel.Error));
        Assert.Equal(3, Load("photo.jpg")); // the id the empty requests did not use
    }

    [Theory]
    [InlineData("404", "HTTP/1.1 404")]
    [InlineData("nothing listening", "Cannot connect to destination host")]
    [InlineData("larger than the cap", "Response body exceeds the limit of 1024 bytes")]
    [InlineData("no picture", "the reply is no PNG or JPEG image")]
    [InlineData("file url", "only http and https addresses are fetched")]
    [InlineData("ftp url", "only http and https addresses are fetched")]
    public void A_download_that_fails_answers_nobody_and_says_why_with_its_url(string fault, string error)
    {
        _replies.Holding = false;
        GlobalUtils.MaxWebImageBytes = 1024;
        var url = Url("p.png");
        switch (fault)
        {
            case "404":
                // Nothing is registered for the path, and the server answers such a path with 404.
                break;
            case "nothing listening":
                url = "http://127.0.0.1:" + LoopbackPort.Free() + "/p.png";
                break;
            case "larger than the cap":
                // The 2048 bytes added after the picture put the body over the 1024 limit however
                // small the PNG itself is.
                Picture("p.png", TestImages.Png(300, 300, 1, 2, 3).Concat(new byte[2048]).ToArray());
                break;
            case "no picture":
                _replies.Answer("/p.png", 200, "<html>moved</html>"u8.ToArray());
                break;
            case "file url":
                // The file need not exist, because the address is refused for its scheme.
                url = new Uri(Path.Combine(Path.GetTempPath(), "p.png")).AbsoluteUri;
                break;
            default:
                url = "ftp://127.0.0.1/p.png";
                break;
        }
        var answered = false;
        Assert.Equal(0, GlobalUtils.LoadWebTexture(url, (_, _) => answered = true));
        Assert.True(RunUntil(() => Warnings.Length > 0));
        // The warning is already there; the further frames would show a callback that came late.
        _host.RunFrames(5);
        Assert.False(answered);
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("download texture failed：" + error, warning, StringComparison.Ordinal);
        Assert.EndsWith(" " + url, warning, StringComparison.Ordinal);
        Assert.Equal(0, GlobalUtils.WebTextures.RunningDownloads);
        // The result is 1, so a failed download keeps its id, unlike an empty url, which takes
        // none.
        Assert.Equal(1, GlobalUtils.LoadWebTexture(url, null)); // the failed request used its id
    }

    [Fact]
    public void Requests_waiting_on_a_url_whose_download_failed_end_unanswered_and_its_queued_ones_leave_the_queue()
    {
        _replies.Answer("/broken.png", 500, "down"u8.ToArray());
        for (var i = 0; i < 10; i++) Picture("p" + i + ".png");
        Load("broken.png");   // id 0: downloads
        Load("broken.png");   // id 1: watches the running download
        for (var i = 0; i < 9; i++) Load("p" + i + ".png"); // ids 2-10: ten downloads run
        Load("broken.png");   // id 11: queued
        Load("p9.png");       // id 12: queued behind it
        Assert.Equal(2, GlobalUtils.WebTextures.QueuedRequests);
        Assert.True(RunUntil(() => _replies.HeldCount == 10));

        _replies.Release("/broken.png");
        // The failure frees one of the ten places. Request 11 asks for the same broken url and
        // leaves the queue without a download, so request 12 gets the place.
        Assert.True(RunUntil(() => _replies.HeldPaths.Contains("/p9.png"))); // the queue's next request went on
        Assert.Equal(0, GlobalUtils.WebTextures.QueuedRequests);
        Assert.Single(Warnings, w => w.StartsWith("download texture failed：HTTP/1.1 500", StringComparison.Ordinal));

        // The URL works again: a new request gets it; none of the three earlier ones is ever answered.
        _replies.Answer("/broken.png", 200, TestImages.Png(2, 2));
        // Requests made after this are let through too: the load below is answered without another
        // release.
        _replies.ReleaseAll();
        Assert.Equal(13, Load("broken.png"));
        // Eleven answers are the nine of ids 2 to 10, plus 12 and 13.
        Assert.True(RunUntil(() => _answers.Any(a => a.Id == 13) && _answers.Count == 11));
        _host.RunFrames(10);
        Assert.DoesNotContain(_answers, a => a.Id is 0 or 1 or 11);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 13], _answers.Select(a => a.Id).Order());
    }

    [Fact]
    public void A_cached_texture_that_was_destroyed_is_downloaded_again_and_the_new_one_replaces_it()
    {
        _replies.Holding = false;
        Picture("a.png");
        Load("a.png");
        Assert.True(RunUntil(() => _answers.Count == 1));
        var first = _answers[0].Texture;
        // The cache still knows the url at this point, but its texture is no longer alive.
        first.Destroy();

        Load("a.png");
        Assert.Single(_answers); // not from the cache: the entry is gone
        Assert.True(RunUntil(() => _answers.Count == 2));
        var second = _answers[1].Texture;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Load("a.png");
        Assert.Same(second, _answers[2].Texture); // the new texture is the cached one
        // Three loads made two requests: the first and the one after the destruction. The third
        // came from the cache.
        Assert.Equal(2, _server.Requests.Count);
    }
}
