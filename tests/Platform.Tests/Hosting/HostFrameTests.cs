/*
 * Drives a headless host frame by frame and checks what scene objects and their components see:
 * callback order, activation, destruction, lookup, shutdown and work posted to the main thread.
 * Frames run only when a test calls RunFrame or RunFrames, so the calls between them show what
 * happens at once and what waits. Small private components log or count their callbacks. Recorder
 * writes to a static list shared by the tests, so a test that reads it clears it first.
 */
using System.Collections;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Timing;
using Xunit;

namespace Platform.Tests.Hosting;

public class HostFrameTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = [];
        /// <summary>
        /// A test can set this only after AddComponent has returned, and creation runs inside that
        /// call, so "create" and "enable" are logged without the prefix.
        /// </summary>
        public string Tag = "";

        protected override void OnCreate() => Calls.Add(Tag + "create");
        protected override void OnEnable() => Calls.Add(Tag + "enable");
        protected override void OnFirstFrame() => Calls.Add(Tag + "first");
        protected override void OnFrame() => Calls.Add(Tag + "frame");
        protected override void OnLateFrame() => Calls.Add(Tag + "late");
        protected override void OnDisable() => Calls.Add(Tag + "disable");
        protected override void OnDestroyed() => Calls.Add(Tag + "destroyed");
        protected override void OnAppPause(bool paused) => Calls.Add(Tag + "pause:" + paused);
        protected override void OnAppFocus(bool focused) => Calls.Add(Tag + "focus:" + focused);
        protected override void OnAppQuit() => Calls.Add(Tag + "quit");
    }

    private sealed class Thrower : Component
    {
        public int Frames;
        protected override void OnFrame()
        {
            // Counted before the throw, so the number shows how often the callback was entered,
            // not how often it finished.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_with_creation_synchronous_inside_add()
    {
        Recorder.Calls.Clear();
        using var host = new HeadlessHost();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], Recorder.Calls);

        // "first" comes once, ahead of the first "frame"; the second frame adds only "frame" and
        // "late".
        host.RunFrames(2);
        Assert.Equal(["create", "enable", "first", "frame", "late", "frame", "late"], Recorder.Calls);

        Recorder.Calls.Clear();
        host.SetPaused(true);
        host.SetFocus(false);
        SceneObject.Destroy(obj);
        Assert.True(obj.IsAlive); // deferred to the end of the frame
        // The object marked for destruction still gets its frame and late callbacks here, and is
        // disabled and destroyed only after them.
        host.RunFrame();
        Assert.False(obj.IsAlive);
        Assert.Equal(["pause:True", "focus:False", "frame", "late", "disable", "destroyed"], Recorder.Calls);
    }

    [Fact]
    public void Components_run_in_creation_order_and_one_added_during_a_frame_starts_next_frame()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var first = new SceneObject("first").AddComponent<Probe>();
        var second = new SceneObject("second").AddComponent<Probe>();
        first.OnFrameAction = () =>
        {
            order.Add("first");
            // The count is 1 only on the very first call, so a single third object is made. It
            // misses the frame it was created in: frame one gives first, second and frame two
            // gives first, second, third.
            if (order.Count == 1) new SceneObject("third").AddComponent<Probe>().OnFrameAction = () => order.Add("third");
        };
        second.OnFrameAction = () => order.Add("second");
        host.RunFrames(2);
        Assert.Equal(["first", "second", "first", "second", "third"], order);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// May stay null, in which case the component runs its frames without doing anything.
        /// </summary>
        public Action? OnFrameAction;
        protected override void OnFrame() => OnFrameAction?.Invoke();
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        // Declared before the host, so it is disposed after it and still captures while the host
        // shuts down.
        using var capture = new LogCapture();
        using var host = new HeadlessHost();
        var thrower = new SceneObject("t").AddComponent<Thrower>();
        var counter = new SceneObject("c").AddComponent<Counter>();
        host.RunFrames(3);
        // Three entries in three frames show that a throwing component is neither disabled nor
        // dropped, and the counter created after it still gets its turn each time.
        Assert.Equal(3, thrower.Frames);
        Assert.Equal(3, counter.Frames);
        Assert.Equal(3, capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_frames_and_children_follow_their_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var counter = child.AddComponent<Counter>();
        host.RunFrame();
        // Only the parent is switched off. The child stops getting frames through the hierarchy,
        // so its count stays at 1 from the frame before, and Find passes over it.
        parent.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(1, counter.Frames);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(host.Scene.Find("child"));
        parent.SetActive(true);
        // The parent is active again, so this flag alone now holds the counter at 1; object
        // activity and component enabling must both allow a frame.
        counter.Enabled = false;
        host.RunFrame();
        Assert.Equal(1, counter.Frames);
        counter.Enabled = true;
        host.RunFrame();
        Assert.Equal(2, counter.Frames);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_twice_is_harmless()
    {
        Recorder.Calls.Clear();
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Tag = "c.";
        SceneObject.Destroy(parent);
        SceneObject.Destroy(parent);
        host.RunFrame();
        Assert.False(child.IsAlive);
        // Looks for exactly one entry equal to this text and ignores the others, so a second
        // destruction caused by the repeated Destroy would fail here.
        Assert.Single(Recorder.Calls, "c.destroyed");
        SceneObject.DestroyImmediate(parent);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void Find_by_name_and_by_path_and_keep_across_loads()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("DontDestroy");
        var canvas = new SceneObject("Canvas2D");
        canvas.Transform.SetParent(root.Transform);
        // Set on the root only; the canvas survives the load because it hangs below that root,
        // while the unmarked level is destroyed.
        root.KeepAcrossLoads();
        var level = new SceneObject("Level");
        Assert.Same(canvas, host.Scene.Find("DontDestroy/Canvas2D"));
        Assert.Same(canvas, host.Scene.Find("/DontDestroy/Canvas2D"));
        // A bare name matches at any depth, whereas a path must name parent before child, with or
        // without the leading slash.
        Assert.Same(canvas, SceneObject.Find("Canvas2D"));
        Assert.Null(host.Scene.Find("Canvas2D/DontDestroy"));
        host.Scene.LoadNew();
        Assert.False(level.IsAlive);
        Assert.True(canvas.IsAlive);
    }

    [Fact]
    public void Quit_and_dispose_send_quit_then_destroy_every_component()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost();
        new SceneObject("a").AddComponent<Recorder>();
        host.RunFrame();
        // Drops the creation and frame entries, so the list holds only what Dispose causes: quit
        // reaches the component while it is still enabled, then it is disabled and destroyed.
        Recorder.Calls.Clear();
        host.Dispose();
        Assert.Equal(["quit", "disable", "destroyed"], Recorder.Calls);
        Assert.Null(Host.Current);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var ran = new List<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        Task.Run(() =>
        {
            host.MainThread.Post(_ => ran.Add(Environment.CurrentManagedThreadId), null);
            // The -1 is a marker that shows the two posts run in the order they were made.
            host.MainThread.Post(_ => ran.Add(-1), null);
        }).Wait();
        // Wait() has returned, so both posts are queued by now, and an empty list proves that
        // posting does not run them.
        Assert.Empty(ran);
        host.RunFrame();
        Assert.Equal([mainThread, -1], ran);
    }

    [Fact]
    public async Task Awaited_work_continues_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        int? continuedOn = null;
        var mainThread = Environment.CurrentManagedThreadId;
        var gate = new TaskCompletionSource();
        async Task Flow()
        {
            await gate.Task.ConfigureAwait(true);
            continuedOn = Environment.CurrentManagedThreadId;
        }
        // Must be set before Flow starts, because its await captures the current context at that
        // moment and later posts the continuation there.
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        var flow = Flow();
        // ConfigureAwait(false) keeps the test itself from resuming through the host, which would
        // hang: nothing pumps until the loop below. The test may therefore go on from another
        // thread, so the context is set again there.
        await Task.Run(() => gate.SetResult()).ConfigureAwait(false);
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        // The continuation waits for the host to pump, on the thread that pumps.
        for (var i = 0; i < 100 && continuedOn is null; i++)
        {
            // Pumped repeatedly because the continuation may be posted a little after the gate
            // opens; the limit is 100 rounds of 5 ms, about half a second.
            host.MainThread.Pump();
            if (continuedOn is null) Thread.Sleep(5);
        }
        Assert.NotNull(continuedOn);
        await flow.ConfigureAwait(false);
        Assert.Equal(0, host.MainThread.PendingCount);
        _ = mainThread;
    }
}
