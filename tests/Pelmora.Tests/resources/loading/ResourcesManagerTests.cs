/*
 * Pins down how ResourcesManager caches, locks and expires assets, with FakeLoaderBridge in place
 * of real loading and a hand-set clock. Loads go through the manager to the bridge, which records
 * each request and leaves the asynchronous ones pending until a test completes them. That lets a
 * test look at AssetsMap, AssetHeap and AssetLock while work is in flight. A pending bridge task
 * has to be completed before Pump can see the manager's task end, because the manager awaits it.
 */
using Platform.Hosting;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Scene.Templates;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.resources.loading;

public sealed class ResourcesManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeLoaderBridge _bridge = new();
    private readonly ResourcesManager _manager;
    /// <summary>
    /// The manager's clock, which starts at 10; with the 300 of cache time, an entry made at the
    /// start is due at 310.
    /// </summary>
    private float _now = 10;

    public ResourcesManagerTests()
    {
        // The lambda reads the field on each call, so assigning _now moves the manager's time at
        // once.
        _manager = new ResourcesManager(_bridge) { Now = () => _now };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs host frames until the condition holds; continuations that were posted to the main
    /// thread get their turn here.
    /// </summary>
    private void Pump(Func<bool> until) => _host.PumpUntil(until);

    [Fact]
    public void A_cached_hit_returns_the_same_object_calls_the_bridge_once_and_moves_the_expiry()
    {
        using var main = _host.EnterMainThread();
        var text = new TextAsset("a", "x");
        _bridge.Assets["UI/a"] = text;
        Assert.Same(text, _manager.LoadOriginalAsset<TextAsset>("UI/a"));
        _now = 50;
        Assert.Same(text, _manager.LoadOriginalAsset<TextAsset>("UI/a"));
        Assert.Equal(["UI/a"], _bridge.SyncLoads);
        // The hit at 50 moves the due time from 310 to 50 + 300 = 350.
        Assert.Equal(350f, _manager.AssetsMap["UI/a"].NeedRemoveTime);
        // The hit moves the existing heap entry; pushing a second one would leave a stale due time
        // behind.
        Assert.Equal(1, _manager.AssetHeap.Count);
    }

    [Fact]
    public void Values_that_are_missing_destroyed_or_of_another_type_behave_as_the_rules_say()
    {
        using var main = _host.EnterMainThread();
        var text = new TextAsset("a", "x");
        _bridge.Assets["a"] = text;
        // Another type: null, but the entry holds the value.
        Assert.Null(_manager.LoadOriginalAsset<ObjectTemplate>("a"));
        Assert.Same(text, _manager.LoadOriginalAsset<TextAsset>("a"));
        // A destroyed value counts as none and is loaded again.
        text.Destroy();
        var again = new TextAsset("a", "y");
        _bridge.Assets["a"] = again;
        Assert.Same(again, _manager.LoadOriginalAsset<TextAsset>("a"));
        // A missing asset is stored as null and asked again next time.
        Assert.Null(_manager.LoadOriginalAsset<TextAsset>("none"));
        Assert.Null(_manager.LoadOriginalAsset<TextAsset>("none"));
        // The first "a" comes from the ObjectTemplate request and the second from the load after
        // the destroy. The TextAsset request between them found the stored value and did not reach
        // the bridge.
        Assert.Equal(["a", "a", "none", "none"], _bridge.SyncLoads);
        // Uncached: straight to the bridge, no entry.
        Assert.Same(again, _manager.LoadOriginalAsset<TextAsset>("a", cache: false));
        Assert.False(_manager.AssetsMap.ContainsKey("x") );
        _manager.LoadOriginalAsset<TextAsset>("x", cache: false);
        Assert.False(_manager.AssetsMap.ContainsKey("x"));
    }

    [Fact]
    public void Load_all_asks_the_bridge_every_time_keeps_the_newest_array_and_shares_the_entry_with_single_loads()
    {
        using var main = _host.EnterMainThread();
        var first = _manager.LoadAllOriginalAsset<TextAsset>("atlas");
        // The number in the returned name goes from #1 to #2, which shows that the second call was
        // not answered from the cache. Asking for the wider AssetObject type also lets "m2"
        // through.
        var second = _manager.LoadAllOriginalAsset<AssetObject>("atlas");
        Assert.Equal(["atlas#1"], first.Select(a => a.Name));
        Assert.Equal(["atlas#2", "m2"], second.Select(a => a.Name));
        Assert.Equal("atlas#2", _manager.AssetsMap["atlas"].Values![0].Name);

        _bridge.Assets["atlas"] = new TextAsset("single", "s");
        // The entry exists but holds just the array so far, so this first single load asks the
        // bridge; the next one finds the value.
        _manager.LoadOriginalAsset<TextAsset>("atlas");
        _manager.LoadOriginalAsset<TextAsset>("atlas");
        Assert.Equal(["atlas"], _bridge.SyncLoads);
        Assert.Single(_manager.AssetsMap);
        // Arrays and single values of one path share an entry, so there is one due time to keep in
        // the heap.
        Assert.Equal(1, _manager.AssetHeap.Count);
    }

    [Theory]
    [InlineData(12, new[] { 3, 3, 2, 2, 2 }, new[] { 0, 3, 6, 8, 10 })]
    [InlineData(3, new[] { 1, 1, 1, 0, 0 }, new[] { 0, 1, 2 })]
    [InlineData(0, new[] { 0, 0, 0, 0, 0 }, new int[0])]
    public void Preload_splits_the_paths_into_five_chunks_started_together(int n, int[] sizes, int[] starts)
    {
        // The remainder goes to the first chunks: 12 paths give 12 / 5 = 2 each with 2 left over,
        // so the sizes are 3, 3, 2, 2, 2 and the chunks start at 0, 3, 6, 8 and 10.
        using var main = _host.EnterMainThread();
        var paths = Enumerable.Range(0, n).Select(i => "p" + i).ToArray();
        var preload = _manager.AsyncPreLoadAssets(paths);
        Assert.Equal(sizes, _manager.PreLoadChunkSizes);
        // Every non-empty chunk has asked the bridge before any completed.
        Assert.Equal(starts.Select(s => "p" + s), _bridge.AsyncBatches.Select(b => b.Paths[0]));
        Assert.Equal(paths, _bridge.AsyncBatches.SelectMany(b => b.Paths));
        // An empty chunk sends the bridge no batch, so its task must be complete from the start or
        // the preload would wait for it forever.
        Assert.All(_manager.PreLoadTasks.Where((_, i) => sizes[i] == 0), t => Assert.True(t.IsCompleted));
        // Each path is locked once as soon as the preload starts, before the bridge has answered.
        Assert.All(paths, p => Assert.Equal(1, _manager.AssetLock[p]));

        // Completed from last to first, to show that the result does not depend on the order in
        // which the chunks finish.
        for (var i = _bridge.AsyncBatches.Count - 1; i >= 0; i--) _bridge.CompleteBatch(i);
        Pump(() => preload.IsCompleted);
        Assert.Equal(paths.Order(), _manager.AssetsMap.Keys.Order());
        Assert.Empty(_manager.AssetLock);
    }

    [Fact]
    public void A_second_preload_while_one_runs_is_refused_and_a_failed_preload_frees_the_flag_and_locks()
    {
        using var main = _host.EnterMainThread();
        _manager.LoadOriginalAsset<TextAsset>("cached");
        using var capture = new LogCapture();
        // Two of the three paths are left after the cached one, so they go out as two batches of
        // one.
        var first = _manager.AsyncPreLoadAssets(["cached", "a", "b"]);
        var second = _manager.AsyncPreLoadAssets(["c"]);
        // The refused call gives back a completed task and logs an error; it neither throws nor
        // queues its path.
        Assert.True(second.IsCompleted);
        Assert.Equal(["已经在预加载过程中了！该方法不允许同时多个调用！"], capture.LinesAt(LogLevel.Error));
        // The cached path is skipped; the others are locked.
        Assert.Equal(["a", "b"], _bridge.AsyncBatches.SelectMany(b => b.Paths));

        foreach (var batch in _bridge.AsyncBatches) batch.Pending.SetException(new IOException("disk gone"));
        Pump(() => first.IsCompleted);
        // Task.Exception wraps failures in an AggregateException, so the bridge's own exception is
        // the inner one.
        Assert.IsType<IOException>(first.Exception!.InnerException);
        Assert.Empty(_manager.AssetLock);

        // This call is accepted only if the failed preload has cleared its running flag.
        var third = _manager.AsyncPreLoadAssets(["c"]);
        Assert.Equal(["c"], _bridge.AsyncBatches[^1].Paths);
        _bridge.CompleteBatch(_bridge.AsyncBatches.Count - 1);
        Pump(() => third.IsCompleted);
        Assert.True(_manager.AssetsMap.ContainsKey("c"));
    }

    [Fact]
    public void The_expiry_pass_drops_due_entries_in_order_and_stops_at_one_not_due_or_locked()
    {
        using var main = _host.EnterMainThread();
        _manager.LoadOriginalAsset<TextAsset>("old");           // due at 310
        _now = 20;
        _manager.LoadOriginalAsset<TextAsset>("locked");        // due at 320
        // The bridge has no asset for this path, so the entry made above holds null and the
        // asynchronous load has to ask again, taking the lock.
        _ = _manager.AsyncLoadOriginalAsset<TextAsset>("locked"); // value null: a load in flight locks the path
        _now = 30;
        _manager.LoadOriginalAsset<TextAsset>("young");         // due at 330

        _now = 310; // "old" is due only strictly after 310
        Assert.True(RunUnload());
        Assert.Equal(3, _manager.AssetsMap.Count);

        _now = 400; // all due, but "locked" blocks itself and everything behind it
        // "old" goes, then the pass meets "locked" (due at 320) and ends. "young" (due at 330)
        // stays although its time is up, because the heap is worked from the front.
        Assert.True(RunUnload());
        Assert.Equal(["locked", "young"], _manager.AssetsMap.Keys.Order());

        // Finishing the load at 400 frees the lock but leaves the due time at 320, so the next
        // pass can take the entry and then the one behind it.
        _bridge.AsyncLoads[0].Pending.SetResult(new TextAsset("locked", "l"));
        Pump(() => _manager.AssetLock.Count == 0);
        Assert.True(RunUnload());
        Assert.Empty(_manager.AssetsMap);
        Assert.Equal(0, _manager.AssetHeap.Count);
    }

    // Hits, misses and expiry passes mixed over many entries, with equal times now and then: every pass
    // drops exactly the entries whose last use is more than the cache time ago, and the heap still pops
    // in expiry order at the end.
    [Fact]
    public void After_many_hits_and_passes_the_expiry_order_is_still_by_last_use()
    {
        using var main = _host.EnterMainThread();
        // The fixed seed repeats the same sequence on each run of one runtime, so a failure can be
        // reproduced.
        var random = new Random(11);
        // A plain model of the cache, path to time of last use, against which the map is checked
        // after every pass.
        var lastUse = new Dictionary<string, float>();
        var paths = Enumerable.Range(0, 300).Select(i => "T" + i).ToArray();
        _now = 0;
        for (var round = 0; round < 8; round++)
        {
            for (var hit = 0; hit < 2000; hit++)
            {
                if (random.Next(4) != 0) _now += 1; // otherwise the same time as the last use
                var path = paths[random.Next(paths.Length)];
                _manager.LoadOriginalAsset<TextAsset>(path);
                lastUse[path] = _now;
            }
            // A jump of 0 to 399 against a cache time of 300: some passes may drop nearly
            // everything, others just the entries that have long gone unused.
            _now += random.Next(0, 400);
            Assert.True(RunUnload());
            // The comparison is strict like the manager's, so an entry last used exactly 300 ago
            // stays. ToList collects the due paths before the dictionary is changed.
            foreach (var (path, time) in lastUse.Where(u => u.Value + _manager.MaxCacheTime < _now).ToList()) lastUse.Remove(path);
            Assert.Equal(lastUse.Keys.Order(), _manager.AssetsMap.Keys.Order());
            // Times are whole numbers below 20000, which a float holds exactly, so comparing for
            // equality is sound here.
            Assert.All(lastUse, u => Assert.Equal(u.Value + 300, _manager.AssetsMap[u.Key].NeedRemoveTime));
        }

        var popped = new List<float>();
        while (_manager.AssetHeap.Count > 0) popped.Add(_manager.AssetHeap.Pop().NeedRemoveTime);
        Assert.Equal(lastUse.Count, popped.Count);
        // Comparing with its own sorted copy allows equal due times, which the repeated clock
        // values produce.
        Assert.Equal(popped.Order(), popped);
    }

    [Fact]
    public void An_expiring_entry_replaced_by_a_preload_leaves_the_newer_entry_in_place()
    {
        using var main = _host.EnterMainThread();
        var preload = _manager.AsyncPreLoadAssets(["p"]);          // "p" not cached yet: queued
        var older = _manager.AssetsMap.GetValueOrDefault("p");
        Assert.Null(older);
        _manager.LoadOriginalAsset<TextAsset>("p");                 // made meanwhile, due at 310
        older = _manager.AssetsMap["p"];
        _now = 100;
        // Completing at 100 makes a new entry due at 400. The older object stays in the heap,
        // which then holds two entries for one mapped path.
        _bridge.CompleteBatch(0);                                   // the preload's entry, due at 400, replaces it
        Pump(() => preload.IsCompleted);
        var newer = _manager.AssetsMap["p"];
        Assert.NotSame(older, newer);
        Assert.Equal(2, _manager.AssetHeap.Count);

        _now = 311; // the older entry is due and popped; the newer one stays mapped
        Assert.True(RunUnload());
        // The pass has to compare the popped entry with the mapped one; removing by path alone
        // would throw away the newer entry.
        Assert.Same(newer, _manager.AssetsMap["p"]);
        Assert.Equal(1, _manager.AssetHeap.Count);
    }

    [Fact]
    public void Locks_are_given_back_after_failed_loads_and_a_clear_during_a_load_does_not_break_it()
    {
        using var main = _host.EnterMainThread();
        var failing = _manager.AsyncLoadOriginalAsset<TextAsset>("f");
        // An uncached load makes no entry, yet it locks its path like a cached one.
        var uncached = _manager.AsyncLoadOriginalAsset<TextAsset>("u", cache: false);
        Assert.Equal(1, _manager.AssetLock["f"]);
        Assert.Equal(1, _manager.AssetLock["u"]);
        _bridge.AsyncLoads[0].Pending.SetException(new InvalidDataException("bad"));
        Pump(() => failing.IsCompleted);
        Assert.IsType<InvalidDataException>(failing.Exception!.InnerException);
        Assert.False(_manager.AssetLock.ContainsKey("f"));

        var clear = _manager.ClearAllAsset();
        // The clear drops the locks at once, while the load of "u" is still running and has yet to
        // give its lock back.
        Assert.Empty(_manager.AssetLock);
        _bridge.UnloadAlls[0].SetResult();
        var text = new TextAsset("u", "u");
        // The load now ends without finding its lock. It must still return its value and must not
        // leave a count behind.
        _bridge.AsyncLoads[1].Pending.SetResult(text);
        Pump(() => uncached.IsCompleted && clear.IsCompleted);
        Assert.Same(text, uncached.Result);
        Assert.Empty(_manager.AssetLock);
    }

    [Fact]
    public void Clear_is_refused_while_an_unload_awaits_but_an_unload_runs_while_a_clear_awaits()
    {
        using var main = _host.EnterMainThread();
        using var capture = new LogCapture();
        var unload = _manager.UnloadUnusedAsset();
        var refused = _manager.ClearAllAsset();
        Assert.True(refused.IsCompleted);
        // A refusal shows as a false result on a completed task, so callers have to look at the
        // result and not just at completion.
        Assert.False(refused.Result);
        Assert.Equal(["已经在卸载过程中了！该方法不允许同时多个调用！"], capture.LinesAt(LogLevel.Error));
        _bridge.Unloads[0].SetResult();
        Pump(() => unload.IsCompleted);
        Assert.True(unload.Result);

        _manager.LoadOriginalAsset<TextAsset>("a");
        var clear = _manager.ClearAllAsset();
        // Map and heap are emptied before the clear awaits the bridge, so loads made during the
        // wait start from an empty cache.
        Assert.Empty(_manager.AssetsMap);
        Assert.Equal(0, _manager.AssetHeap.Count);
        var during = _manager.UnloadUnusedAsset();
        // The second unload request shows that the pass went through to the bridge while the clear
        // was still waiting.
        Assert.Equal(2, _bridge.Unloads.Count);
        _bridge.Unloads[1].SetResult();
        _bridge.UnloadAlls[0].SetResult();
        Pump(() => clear.IsCompleted && during.IsCompleted);
        Assert.True(clear.Result);
        Assert.True(during.Result);
    }

    [Fact]
    public void Asynchronous_loads_resume_on_the_main_thread_when_the_bridge_completes_elsewhere()
    {
        using var main = _host.EnterMainThread();
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the final check also fails if the caller never
        // resumed.
        var resumedOn = -1;
        async Task Caller()
        {
            await _manager.AsyncLoadOriginalAsset<TextAsset>("x");
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var task = Caller();
        // Wait returns once the result is set, so the frames pumped next have a finished load to
        // resume from.
        Task.Run(() => _bridge.AsyncLoads[0].Pending.SetResult(new TextAsset("x", "x"))).Wait();
        Pump(() => task.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
        Assert.NotNull(_manager.AssetsMap["x"].Value);
    }

    [Fact]
    public void Instantiating_gives_a_clone_and_a_missing_template_fails()
    {
        using var main = _host.EnterMainThread();
        _bridge.Assets["Prefabs/box"] = ObjectTemplate.FromJson("box", """{"name":"Box"}"""u8);
        var clone = _manager.LoadInstantiatedObject<ObjectTemplate>("Prefabs/box");
        // The name comes from the template's JSON, "Box", and not from the asset name "box"; the
        // clone adds its suffix to it.
        Assert.Equal("Box(Clone)", clone.Name);
        Assert.Throws<ArgumentException>(() => _manager.LoadInstantiatedObject<ObjectTemplate>("Prefabs/none"));
    }

    /// <summary>
    /// Runs one expiry pass to its end and returns the manager's result. It relies on
    /// UnloadUnusedAsset asking the bridge before it returns, since the newest recorded unload is
    /// completed right after the call.
    /// </summary>
    private bool RunUnload()
    {
        var unload = _manager.UnloadUnusedAsset();
        _bridge.Unloads[^1].SetResult();
        Pump(() => unload.IsCompleted);
        return unload.Result;
    }
}
