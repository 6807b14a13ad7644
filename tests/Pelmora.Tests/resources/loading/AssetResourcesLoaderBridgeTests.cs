/*
 * Tests the bridge that loads loose packaged resources, against a temp folder of small text files
 * set as PackagedResources.Root. The asynchronous tests enter the host's main thread and pump it
 * until the task ends, because continuations are posted to that thread and blocking it would stop
 * them. The load-all test also replaces the static poll interval to control when the wait may end.
 */
using Platform.Hosting;
using Platform.Assets;
using Platform.Diagnostics;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.resources.loading;

public sealed class AssetResourcesLoaderBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelmora-res-" + Guid.NewGuid().ToString("N"));
    private readonly AssetResourcesLoaderBridge _bridge = new();

    public AssetResourcesLoaderBridgeTests()
    {
        // The nested file lies under a folder that repeats the prefix, which lets a test tell one
        // removal of the prefix from two.
        foreach (var (path, text) in new[] { ("UI/icon.txt", "icon"), ("UI/a.txt", "a"), ("UI/b.txt", "b"), ("Assets/Resources/UI/icon.txt", "nested") })
        {
            var full = Path.Combine(_root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        PackagedResources.Root = _root;
    }

    public void Dispose()
    {
        // The host and the statics are released before the folder they refer to is deleted.
        _host.Dispose();
        SystemStatics.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The prefix is removed once only: the doubled one leaves "Assets/Resources/UI/icon", which is
    /// the nested file. In lower case it is not recognised and the path is looked up whole.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/UI/icon", "icon")]
    [InlineData("UI/icon", "icon")]
    [InlineData("assets/resources/UI/icon", null)]
    [InlineData("Assets/Resources/Assets/Resources/UI/icon", "nested")]
    public void The_packaged_prefix_is_dropped_only_in_its_exact_case(string path, string? text)
    {
        Assert.Equal(text, (_bridge.LoadAsset(path) as TextAsset)?.Text);
    }

    [Fact]
    public void Init_calls_back_at_once_and_accepts_no_callback()
    {
        _bridge.Init(null);
        var called = 0;
        _bridge.Init(() => called++);
        // No frame has been pumped, so a count of 1 means the callback ran inside Init; the call
        // with null must not throw.
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_batch_returns_each_asset_at_its_name_index_and_resumes_on_the_main_thread()
    {
        using var main = _host.EnterMainThread();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        AssetObject?[]? result = null;
        // The await captures the main-thread context entered above, so the line after it shows
        // where the bridge's task lets its caller resume.
        async Task Caller()
        {
            result = await _bridge.AsyncLoadAssets(["UI/b", "Assets/Resources/UI/missing", "UI/a"]);
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var task = Caller();
        _host.PumpUntil(() => task.IsCompleted);
        Assert.Equal(["b", null, "a"], result!.Select(a => (a as TextAsset)?.Text));
        Assert.Equal(mainThread, resumedOn);

        // An empty batch gives an empty array, not null.
        var empty = _bridge.AsyncLoadAssets([]);
        _host.PumpUntil(() => empty.IsCompleted);
        Assert.Empty(empty.Result!);
    }

    [Fact]
    public void Load_all_waits_at_least_one_poll_and_unload_all_collects_and_logs_on_the_pool()
    {
        using var main = _host.EnterMainThread();
        var polls = 0;
        // Without asynchronous continuations, SetResult could run the waiting loop inline on the
        // test's thread instead of on the pool.
        var poll = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        OperationPoll.Interval = () =>
        {
            // The poll is called from a pool thread while the test reads the counter, hence
            // Interlocked here and Volatile.Read below.
            Interlocked.Increment(ref polls);
            return poll.Task;
        };
        var all = _bridge.AsyncLoadAllAssets("UI");
        // The wait starts on the pool: let it reach its first poll, then see that frames alone end nothing.
        _host.PumpUntil(() => Volatile.Read(ref polls) > 0);
        _host.RunFrames(3);
        Assert.False(all.IsCompleted);
        // Still 1 after three frames: the wait is held by the unfinished poll task and is not
        // driven by frames.
        Assert.Equal(1, Volatile.Read(ref polls));
        poll.SetResult();
        _host.PumpUntil(() => all.IsCompleted);
        // Interval is static, so the default is put back before the unload and whatever runs
        // later.
        OperationPoll.Interval = OperationPoll.DefaultInterval;
        Assert.Equal(["a", "b", "icon"], all.Result!.Select(a => a.Name)); // not the nested "Assets/Resources/UI" folder

        using var capture = new LogCapture();
        var unload = _bridge.AsyncUnloadAllAssets();
        _host.PumpUntil(() => unload.IsCompleted);
        Assert.Equal(["gc clear"], capture.Lines);
    }
}
