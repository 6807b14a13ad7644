/*
 * Checks the process-wide defaults: they serve code that runs without a host, and a new host takes
 * its starting values from them. Tests change the defaults first, then create a host and compare
 * what the same static calls see inside and outside it. Order matters, because an identical call
 * acts on the defaults before the host exists and on the host afterwards. Dispose resets the
 * process state after a test, so its changes do not reach the next one.
 */
using Platform.Assets;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Hosting;
using Platform.Java;
using Platform.Scene;
using Platform.Storage;
using Platform.Testing;
using Platform.Web;
using Xunit;

namespace Platform.Tests.Hosting;

/// <summary>The process's own set of what hosts own: what code reaches where no host runs, and what each
/// new host starts from. These tests change it, so they run alone.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProcessDefaultsTests : IDisposable
{
    public void Dispose() => PlatformStatics.Reset();

    private sealed class Lines : ILogSink
    {
        private readonly List<string> _lines = [];

        public string[] All
        {
            get { lock (_lines) return [.. _lines]; }
        }

        public void Write(in LogEntry entry)
        {
            // Stores messages unfiltered, so an unrelated line logged meanwhile would break the
            // exact comparison.
            lock (_lines) _lines.Add(entry.Message);
        }
    }

    private sealed class Receiver : Component, INativeMessageReceiver
    {
        public readonly List<string> Received = [];

        public bool ReceiveNativeMessage(string methodName, string argument)
        {
            Received.Add(methodName + ":" + argument);
            return true;
        }
    }

    [Fact]
    public void A_host_starts_from_the_defaults_as_they_are_when_it_is_made_and_later_changes_stay_on_their_side()
    {
        using var data = new DataFolder();
        AppInfo.CompanyName = "Maker";
        AppInfo.PackageId = "com.maker.game";
        DeviceInfo.IdentifierSalt = "maker:";
        var transport = new ScriptedWebTransport();
        WebRequest.Transport = transport;
        PackagedResources.Root = data.Sibling("packaged");
        Preferences.SetInt("before", 1); // not saved: the host shares the folder's store

        using var host = new HeadlessHost();
        Assert.Equal(("Maker", "com.maker.game", "maker:", data.Path), (AppInfo.CompanyName, AppInfo.PackageId, DeviceInfo.IdentifierSalt, AppInfo.PersistentDataPath));
        Assert.Same(transport, WebRequest.Transport);
        Assert.Equal(data.Sibling("packaged"), PackagedResources.Root);
        Assert.Equal(1, Preferences.GetInt("before"));

        // The host is current now, so this changes its own copy; the defaults must be named
        // through AppInfo.Defaults and keep "com.maker.game".
        AppInfo.PackageId = "com.maker.host";
        Preferences.SetInt("in host", 2);
        AppInfo.Defaults.Version = "9.9";
        Assert.Equal("com.maker.game", AppInfo.Defaults.PackageId);
        Assert.Equal(AppFacts.DefaultVersion, AppInfo.Version);
        // Preferences differ from the copied facts: host and defaults use one store for the same
        // folder, so a value set in the host is visible on both sides.
        Assert.Equal(2, AppInfo.Defaults.Preferences.GetInt("in host"));
    }

    [Fact]
    public void A_line_logged_where_no_host_runs_reaches_the_defaults_so_sinks_wired_before_the_host_get_every_thread()
    {
        var sink = new Lines();
        Log.AddSink(sink); // as the program adds its log file
        Log.Info("before the host");
        using (var host = new HeadlessHost())
        {
            Assert.Contains(sink, host.LogSinks.All);
            Log.Info("in the host");
            // Without the flow the thread has no current host, so its line goes to the defaults,
            // where the same sink is registered.
            using (ExecutionContext.SuppressFlow())
            {
                var outside = new Thread(() => Log.Info("outside every host"));
                outside.Start();
                outside.Join();
            }
        }
        Log.Info("after the host");

        Assert.Equal(["before the host", "in the host", "outside every host", "after the host"], sink.All);
    }

    [Fact]
    public void A_message_sent_where_no_host_runs_waits_for_the_next_host_that_delivers_its_own()
    {
        NativeMessages.Send("Listener", "OnText", "early");
        Assert.Equal(1, NativeMessages.PendingCount);

        using var host = new HeadlessHost();
        var receiver = new SceneObject("Listener").AddComponent<Receiver>();
        // Read inside the host, this does not include the early message, which is still waiting
        // and is delivered by the frame below.
        Assert.Equal(0, NativeMessages.PendingCount);
        NativeMessages.Send("Listener", "OnText", "late");
        host.RunFrame();

        // The host's own message comes first, although it was sent later.
        Assert.Equal(["OnText:late", "OnText:early"], receiver.Received);
    }

    [Fact]
    public void Worlds_made_where_no_host_runs_are_the_processes_until_the_reset()
    {
        var world = EcsWorld.Create("tool");
        // A lookup inside a host does not fall back to worlds of the process, and closing that
        // host leaves them alone.
        using (new HeadlessHost()) Assert.Null(EcsWorld.Find("tool"));
        Assert.Same(world, EcsWorld.Find("tool"));

        PlatformStatics.Reset();

        Assert.True(world.IsDisposed);
        Assert.Empty(EcsWorld.All);
    }
}
