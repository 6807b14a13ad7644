/*
 * Checks the queue behind NetworkUpdate, which lets code on any thread post actions for a frame of
 * the host to run. Each queue test takes NetworkUpdate.Instance, posts closures that write to a
 * local list, runs frames by hand and compares the list. The instance is static state, so the
 * constructor resets the network statics before it builds the host, and Dispose gives up the host
 * before it resets the system statics.
 */
using Platform.Hosting;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.client;

public class NetworkUpdateTests : IDisposable
{
    private readonly HeadlessHost _host;

    public NetworkUpdateTests()
    {
        NetworkStatics.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
    }

    [Fact]
    public void The_queue_object_is_one_persistent_scene_object_named_Network()
    {
        var queue = NetworkUpdate.Instance!;
        Assert.Same(queue, NetworkUpdate.Instance);
        Assert.Equal("Network", queue.Owner.Name);
        Assert.True(queue.Owner.KeptAcrossLoads);
    }

    [Fact]
    public void Actions_posted_from_several_threads_each_run_once_in_each_producers_order()
    {
        var queue = NetworkUpdate.Instance!;
        // No lock guards this list, because the closures that add to it run inside RunFrame, after
        // the producer threads have been joined.
        var ran = new List<(int Producer, int Index)>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // All closures of the loop share the one variable i, so without this copy they
                // would all record the 500 it ends at.
                var item = (p, i);
                queue.AddActionDoInMainThread(() => ran.Add(item));
            }
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => t.Join());

        _host.RunFrame();

        Assert.Equal(2000, ran.Count);
        // GroupBy keeps the source order inside a group, so this checks order per producer and
        // leaves the interleaving of producers open.
        foreach (var group in ran.GroupBy(r => r.Producer)) Assert.Equal(Enumerable.Range(0, 500), group.Select(r => r.Index));
    }

    [Fact]
    public void An_action_posted_by_an_action_runs_in_the_same_frame_after_those_queued_before_it()
    {
        var queue = NetworkUpdate.Instance!;
        var journal = new List<string>();
        queue.AddActionDoInMainThread(() =>
        {
            journal.Add("first");
            // Queued while the drain is under way and "second" already waits, so it comes third,
            // still ahead of UpdateEvent.
            queue.AddActionDoInMainThread(() => journal.Add("posted by first"));
        });
        queue.AddActionDoInMainThread(() => journal.Add("second"));
        queue.UpdateEvent += () => journal.Add("update");

        _host.RunFrame();

        Assert.Equal(["first", "second", "posted by first", "update"], journal);
    }

    [Fact]
    public void A_throwing_action_ends_the_frames_drain_and_the_rest_run_in_the_next_frame()
    {
        var queue = NetworkUpdate.Instance!;
        var journal = new List<string>();
        queue.AddActionDoInMainThread(() => journal.Add("a"));
        queue.AddActionDoInMainThread(() => throw new InvalidOperationException("boom"));
        queue.AddActionDoInMainThread(() => journal.Add("c"));

        _host.RunFrame();
        Assert.Equal(["a"], journal);
        _host.RunFrame();
        // The throwing action was taken off the queue, otherwise it would throw again here and "c"
        // would not run.
        Assert.Equal(["a", "c"], journal);
    }

    [Fact]
    public void Once_destroyed_it_raises_its_destroy_event_and_no_new_instance_is_made()
    {
        var queue = NetworkUpdate.Instance!;
        var destroyed = 0;
        queue.DestoryEvent += () => destroyed++;

        Platform.Scene.SceneObject.DestroyImmediate(queue.Owner);

        Assert.Equal(1, destroyed);
        Assert.Null(NetworkUpdate.Instance);
        // The destroyed state is static and outlasts the object; after this reset Instance makes a
        // queue again.
        NetworkStatics.Reset();
        Assert.NotNull(NetworkUpdate.Instance);
    }
}
