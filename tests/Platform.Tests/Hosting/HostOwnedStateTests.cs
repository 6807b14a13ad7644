/*
 * Checks that settings, log sinks, worlds, preferences and the Java runtime belong to a host and
 * are found through the flow of execution. The static entry points act on whichever host is
 * current, so tests enter a host's scope, or stay in the flow that made it, before they use them.
 * Log lines carry a random tag, and the Lines sinks keep only lines with their tag, so unrelated
 * output cannot disturb the exact comparisons.
 */
using Platform.Device;
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Hosting;
using Platform.Java;
using Platform.Java.Simulated;
using Platform.Storage;
using Platform.Testing;
using Platform.Timing;
using Platform.Web;
using Xunit;

namespace Platform.Tests.Hosting;

/// <summary>What a host owns of the platform beyond its scene, seen from two hosts and from the threads a
/// host's work runs on.</summary>
public sealed class HostOwnedStateTests
{
    private sealed class Lines(string tag) : ILogSink
    {
        private readonly List<string> _lines = [];

        public string[] All
        {
            // Returns a copy made under the lock, since lines may arrive from other threads while
            // a test reads.
            get { lock (_lines) return [.. _lines]; }
        }

        public void Write(in LogEntry entry)
        {
            // Searches the whole message, because the tag need not stand at its start, and keeps
            // only what follows it: a tagged "pool" is stored as "pool". A message without the tag
            // is dropped.
            var at = entry.Message.IndexOf(tag, StringComparison.Ordinal);
            if (at >= 0) lock (_lines) _lines.Add(entry.Message[(at + tag.Length)..]);
        }
    }

    private sealed class Probe() : SimulatedJavaClass("com.example.Probe")
    {
        protected override object? CallStatic(JavaCall call)
        {
            SimulatedDevice.Vibrate(5); // simulated code reaches the phone of the runtime whose call runs
            return null;
        }
    }

    [Fact]
    public void Two_hosts_keep_their_own_facts_preferences_log_sinks_transport_random_binders_and_worlds()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var tag = Guid.NewGuid().ToString("N");
        var sinkA = new Lines(tag);
        var sinkB = new Lines(tag);
        var transportA = new ScriptedWebTransport();
        // Made inside the host's scope so that the folder becomes that host's data path; the same
        // call for b must not move it.
        using var folderA = Enter(a, () => new DataFolder());
        using var folderB = Enter(b, () => new DataFolder());

        using (a.Enter())
        {
            AppInfo.Version = "2.0.a";
            DeviceInfo.Model = "phone a";
            Preferences.SetInt("level", 7);
            Log.AddSink(sinkA);
            WebRequest.Transport = transportA;
            Platform.Lua.LuaBindingHooks.Bind = _ => { };
            // Seeding has to act on this host's generator, and seeding with the same number again
            // below must repeat the first draw.
            GameRandom.Seed(42);
            EcsWorld.Create("game");
            JavaRuntime.Register(new Probe());
            Log.Info(tag + "a");
        }
        using (b.Enter())
        {
            Assert.Equal(AppFacts.DefaultVersion, AppInfo.Version);
            Assert.NotEqual("phone a", DeviceInfo.Model);
            Assert.Equal(folderB.Path, AppInfo.PersistentDataPath);
            Assert.False(Preferences.HasKey("level"));
            Log.AddSink(sinkB);
            Log.Info(tag + "b");
            Assert.NotSame(transportA, WebRequest.Transport);
            Assert.Null(Platform.Lua.LuaBindingHooks.Bind);
            Assert.Null(EcsWorld.Find("game"));
            EcsWorld.Create("game"); // the name is free in this host
            Assert.False(JavaRuntime.IsRegistered("com.example.Probe"));
        }
        using (a.Enter())
        {
            // Read after b has run with its own values, so anything b had overwritten would show
            // here.
            Assert.Equal(("2.0.a", folderA.Path, 7), (AppInfo.Version, AppInfo.PersistentDataPath, Preferences.GetInt("level")));
            GameRandom.Seed(42);
            var first = GameRandom.Range(0, 1_000_000);
            GameRandom.Seed(42);
            Assert.Equal(first, GameRandom.Range(0, 1_000_000));
        }
        // Both sinks share one tag, so a line that leaked to the other host would appear in its
        // list.
        Assert.Equal(["a"], sinkA.All);
        Assert.Equal(["b"], sinkB.All);
        Assert.Same(a.App, Enter(a, () => AppInfo.Facts));
        Assert.Same(sinkB, Assert.Single(b.LogSinks.All, s => s is Lines));
    }

    [Fact]
    public void Closing_a_host_ends_its_worlds_and_its_java_runtime_is_not_reachable_where_no_host_runs()
    {
        EcsWorld world;
        using (var host = new HeadlessHost())
        {
            world = EcsWorld.Create("closing");
            Assert.Same(world, EcsWorld.Find("closing"));
        }
        // The reference is kept outside the using, so the world can still be examined once its
        // host is closed.
        Assert.True(world.IsDisposed);

        // No host runs in this flow: Java needs one, and none is made on demand.
        Assert.Null(Host.Current);
        Assert.Throws<InvalidOperationException>(() => JavaRuntime.Journal);
        Assert.Throws<InvalidOperationException>(() => new JavaClass(JavaRuntime.PlayerClassName));
        Assert.Throws<InvalidOperationException>(() => SimulatedDevice.Vibrations);
    }

    [Fact]
    public async Task Work_a_hosts_flow_hands_to_other_threads_logs_to_its_sinks_and_reaches_its_runtime()
    {
        var tag = Guid.NewGuid().ToString("N");
        var sink = new Lines(tag);
        // A Java thread made where no host runs, as an SDK makes its worker once for the process.
        using var worker = Task.Run(() => new JavaThread("sdk")).Result;
        using var host = new HeadlessHost();
        Log.AddSink(sink);
        JavaRuntime.Register(new Probe());
        // Opened while the host is current, which ties the handle to this host's runtime for the
        // call made later from outside its flow.
        using var probe = new JavaClass("com.example.Probe");

        await Task.Run(() => Log.Info(tag + "pool"));
        var thread = new Thread(() => Log.Info(tag + "thread"));
        thread.Start();
        // Each piece of work is finished before the next starts, which makes the order of the
        // sink's lines predictable.
        thread.Join();
        worker.Post(() => Log.Info(tag + "java thread"));
        // The exception does not end the test: the worker logs its message, so "failed" arrives in
        // the sink like an ordinary line.
        worker.Post(() => throw new InvalidOperationException(tag + "failed"));
        Assert.True(worker.WaitIdle());
        // A thread outside every host's flow: its line is not this host's (it goes to the process defaults).
        using (ExecutionContext.SuppressFlow())
        {
            var outside = new Thread(() =>
            {
                Thread.CurrentThread.Name = "outside";
                Log.Info(tag + "outside");
                probe.CallStatic("ping"); // a handle keeps its runtime wherever it is used
            });
            outside.Start();
            outside.Join();
        }

        Assert.Equal(["pool", "thread", "java thread", "failed"], sink.All);
        // The 5 comes from Probe.CallStatic, which ran on the outside thread and still reached
        // this host's device.
        Assert.Equal([5], SimulatedDevice.Vibrations);
        Assert.Equal("outside", Assert.Single(JavaRuntime.Journal.Calls("com.example.Probe", "ping")).ThreadName);
    }

    private static T Enter<T>(Host host, Func<T> make)
    {
        // The factory runs while the host is current, and the scope closes before the caller
        // receives the result.
        using (host.Enter()) return make();
    }
}
