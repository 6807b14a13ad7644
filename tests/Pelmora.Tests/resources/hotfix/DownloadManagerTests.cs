/*
 * Runs the download manager against a scripted web transport and a host whose frames are stepped
 * by hand, so that slots, retries and timing can be checked exactly. The Start helper sets the
 * roots, queues the names and begins a run; requests go out only as frames run. Each finished file
 * adds an entry to _done, and the end of the run raises _allCount. The manager is a shared
 * instance, so Dispose resets the static state after each test.
 */
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Web;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.resources.hotfix;

public sealed class DownloadManagerTests : IDisposable
{
    /// <summary>
    /// Names are appended directly to both roots, so each root needs its closing slash.
    /// </summary>
    private const string Src = "http://res.test/b/";
    private readonly ScriptedWebTransport _web = new();
    /// <summary>
    /// Ten frames make one second, the unit in which the retry waits are measured.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1);
    private readonly string _dest = Directory.CreateTempSubdirectory("pelmora-dl-").FullName + "/";
    /// <summary>
    /// An empty error text means that the file was stored.
    /// </summary>
    private readonly List<(string Key, string Error)> _done = [];
    private int _allCount;

    public DownloadManagerTests() => WebRequest.Transport = _web;

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
    }

    private DownloadManager Start(int slots, params string[] names)
    {
        var manager = DownloadManager.Instance;
        manager.SetRootPath(Src, _dest);
        var queue = new Queue<DownloadPair>(names.Select(n => new DownloadPair("id-" + n, n)));
        manager.StartDownload(queue, (pair, error) => _done.Add((pair.Key, error)), () => _allCount++, slots);
        return manager;
    }

    /// <summary>
    /// The mask has one bit for each free slot. Eight slots give 0xFF; with 32 all the bits are
    /// set, which reads as -1 in a signed int.
    /// </summary>
    [Theory]
    [InlineData(40, 32, -1)]
    [InlineData(32, 32, -1)]
    [InlineData(8, 8, 0xFF)]
    [InlineData(0, 1, 1)]
    [InlineData(-3, 1, 1)]
    public void Slot_count_is_clamped_to_one_through_thirty_two_with_every_slot_free(int asked, int slots, int mask)
    {
        var manager = Start(asked);
        Assert.Equal(slots, manager.MaxDowningCount);
        Assert.Equal(mask, manager.FreeMask);
    }

    [Fact]
    public void One_download_starts_per_frame_in_the_lowest_free_slot_and_a_freed_slot_takes_the_next_file()
    {
        var names = Enumerable.Range(0, 20).Select(i => "f" + i).ToArray();
        foreach (var n in names) _web.Answer(Src + n, n);
        // Held answers keep their slots busy, so the mask shows starts only.
        _web.Hold();
        var manager = Start(8, names);
        _host.RunFrames(3);
        // Three frames started three files, which clears bits 0 to 2: 0xFF becomes 0xF8.
        Assert.Equal(0xF8, manager.FreeMask); // slots 0, 1, 2 busy
        _host.RunFrames(5);
        Assert.Equal(8, _web.HeldCount);
        Assert.Equal(0, manager.FreeMask);
        _host.RunFrames(3);
        Assert.Equal(8, _web.Requests.Count); // no slot, no start
        _web.Release(3);                      // the download in slot 3 ends
        _host.RunFrame();                     // its result arrives and frees slot 3
        // The frame that brings the result does not also start the next file, so the free slot can
        // be seen for one frame.
        Assert.Equal(1 << 3, manager.FreeMask);
        Assert.Equal([("id-f3", "")], _done);
        _host.RunFrame();
        Assert.Equal(9, _web.Requests.Count);
        // The path part is compared because each request has a random query behind it.
        Assert.Equal(Src + "f8", _web.Requests[^1].Url.GetLeftPart(UriPartial.Path));
        Assert.Equal(0, manager.FreeMask);
        Assert.Equal("f3", File.ReadAllText(_dest + "f3"));
    }

    [Fact]
    public void An_empty_queue_ends_the_run_on_the_first_frame_with_one_call()
    {
        var manager = Start(8);
        // The end is not reported from inside StartDownload, so the caller gets control back
        // first.
        Assert.Equal(0, _allCount);
        _host.RunFrame();
        Assert.Equal(1, _allCount);
        Assert.False(manager.IsDownloading);
        _host.RunFrames(3);
        Assert.Equal(1, _allCount);
    }

    [Fact]
    public void A_file_that_fails_three_times_one_second_apart_is_reported_once_with_the_client_error_and_not_stored()
    {
        using var capture = new LogCapture();
        Start(8, "missing.bundle");
        var frames = 0;
        // The limit of 100 frames, or ten seconds, turns a report that never comes into a failed
        // test instead of a hang.
        while (_done.Count == 0 && frames < 100)
        {
            _host.RunFrame();
            frames++;
        }
        Assert.Equal([("id-missing.bundle", "HTTP/1.1 404 Not Found")], _done);
        Assert.Equal(3, _web.Requests.Count);
        Assert.InRange(frames * 0.1, 2.0, 2.6); // two waits of one second
        Assert.Contains("download " + Src + "missing.bundle:HTTP/1.1 404 Not Found", capture.LinesAt(LogLevel.Error));
        Assert.False(File.Exists(_dest + "missing.bundle"));
        // The end of the run is noticed one frame after the last file is reported.
        _host.RunFrame();
        Assert.Equal(1, _allCount);
    }

    [Fact]
    public void Every_request_carries_a_fresh_random_query_number()
    {
        _web.Fail(Src + "a");
        Start(8, "a", "b");
        _host.Advance(3);
        // Neither file can succeed: "a" is set to fail and "b" has no answer. Two files with three
        // attempts each make six requests.
        Assert.Equal(6, _web.Requests.Count);
        Assert.All(_web.RequestedUrls, url => Assert.Matches(@"\?v=0(\.\d+(E-\d+)?)?$", url));
        Assert.True(_web.RequestedUrls.Distinct().Count() > 1);
    }

    /// <summary>
    /// Refused are names that climb out of the folder, absolute paths, empty names, and names with
    /// a backslash, comma, quote, line break or null character.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("sub/../../outside.bundle")]
    [InlineData("/etc/outside.bundle")]
    [InlineData("a\\b.bundle")]
    [InlineData("a,b.bundle")]
    [InlineData("a\"b.bundle")]
    [InlineData("a\nb.bundle")]
    [InlineData("a\0b.bundle")]
    [InlineData("")]
    public void Unsafe_names_are_refused_through_the_failure_path_without_a_request(string name)
    {
        Start(8, name, "ok.bundle");
        // The answer can still be set here because no request goes out before the first frame.
        _web.Answer(Src + "ok.bundle", "ok");
        _host.RunFrames(4);
        Assert.Equal(2, _done.Count);
        Assert.StartsWith("refused file name", _done.Single(d => d.Key == "id-" + name).Error, StringComparison.Ordinal);
        Assert.Equal(("id-ok.bundle", ""), _done.Single(d => d.Key == "id-ok.bundle"));
        Assert.Single(_web.Requests);
        // A refused name counts as a finished file, so the run still ends, and ends once.
        Assert.Equal(1, _allCount);
    }

    [Fact]
    public void A_body_that_fails_verification_or_its_length_replaces_nothing_and_leaves_no_temporary_file()
    {
        File.WriteAllText(_dest + "bad.bundle", "old");
        File.WriteAllText(_dest + "cut.bundle", "old");
        _web.Answer(Src + "bad.bundle", "tampered");
        // The header promises 5 bytes and the body has 2, which must count as a failure despite
        // status 200.
        _web.Answer(Src + "cut.bundle", _ => new WebResponse(200, [1, 2], new Dictionary<string, string> { ["Content-Length"] = "5" }));
        _web.Answer(Src + "good.bundle", "fine");
        var manager = DownloadManager.Instance;
        manager.SetRootPath(Src, _dest);
        var queue = new Queue<DownloadPair>([new("b", "bad.bundle"), new("c", "cut.bundle"), new("g", "good.bundle")]);
        // The last argument checks the received bytes before they are stored: a text rejects the
        // file and becomes its error, and an empty text accepts it.
        manager.StartDownload(queue, (p, e) => _done.Add((p.Key, e)), () => _allCount++, 8,
            (pair, bytes) => pair.Key == "b" ? "digest mismatch" : "");
        _host.RunFrames(6);
        Assert.Equal(("b", "digest mismatch"), _done.Single(d => d.Key == "b"));
        Assert.Equal(("c", "incomplete download: 2 of 5 bytes"), _done.Single(d => d.Key == "c"));
        Assert.Equal(("g", ""), _done.Single(d => d.Key == "g"));
        Assert.Equal("old", File.ReadAllText(_dest + "bad.bundle"));
        Assert.Equal("old", File.ReadAllText(_dest + "cut.bundle"));
        Assert.Equal("fine", File.ReadAllText(_dest + "good.bundle"));
        // Listing the whole folder shows that a rejected body leaves no extra file under another
        // name.
        Assert.Equal(["bad.bundle", "cut.bundle", "good.bundle"], Directory.GetFiles(_dest).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_store_failure_is_reported_with_its_message()
    {
        using var capture = new LogCapture();
        Directory.CreateDirectory(_dest + "taken.bundle"); // a folder stands where the file must go
        _web.Answer(Src + "taken.bundle", "x");
        Start(8, "taken.bundle");
        _host.RunFrames(3);
        var (_, error) = Assert.Single(_done);
        Assert.NotEqual("", error);
        Assert.Contains("save taken.bundle:" + error, capture.LinesAt(LogLevel.Error));
        Assert.True(Directory.Exists(_dest + "taken.bundle"));
        // The failure comes while saving, so this also checks that a partly finished store cleans
        // up after itself.
        Assert.Empty(Directory.GetFiles(_dest, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_restarted_run_ignores_the_completions_of_the_earlier_run_and_still_ends()
    {
        _web.Answer(Src + "old1", "1");
        _web.Answer(Src + "old2", "2");
        _web.Answer(Src + "new", "n");
        _web.Hold();
        Start(8, "old1", "old2");
        _host.RunFrames(2);
        Assert.Equal(2, _web.HeldCount);
        // The second run starts while both old requests are still open, and it has only one slot.
        // An old completion that was counted would free a slot or end this run wrongly.
        Start(1, "new");
        _host.RunFrame();
        // Old and new answers arrive together; only the new one may be reported or stored.
        _web.ReleaseAll();
        _host.RunFrames(4);
        Assert.Equal([("id-new", "")], _done);
        Assert.Equal(1, _allCount);
        Assert.False(File.Exists(_dest + "old1"));
    }
}
