/*
 * Checks ECS worlds, systems, groups and command buffers by what they leave behind. xUnit builds a
 * new instance of the class per test, so the host field gives a test its own set of world names
 * and Dispose closes that host afterwards. The traced systems append to one shared static list,
 * which tests compare with an exact call order; NewWorld empties that list before it makes a
 * world. Marker covers another path, where a system records changes during its tick and they are
 * applied after it.
 */
using Platform.Ecs;
using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Ecs;

public sealed class SystemTests : IDisposable
{
    // World names belong to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static because the world constructs the systems itself from a type argument, so a test
    /// cannot hand them a list. xUnit runs the tests of one class one after another, which keeps
    /// their entries apart.
    /// </summary>
    private static readonly List<string> Trace = [];

    private struct Counter { public int N; }
    private struct Marked;
    private struct Note { public int V; }

    private abstract class Traced : EcsSystem
    {
        /// <summary>
        /// GetType() yields the concrete class, so the empty subclasses log distinct lines such as
        /// "create First".
        /// </summary>
        protected internal override void OnCreate() => Trace.Add("create " + GetType().Name);
        protected internal override void OnTick() => Trace.Add("tick " + GetType().Name);
        protected internal override void OnDestroyed() => Trace.Add("destroy " + GetType().Name);
    }

    private sealed class First : Traced;
    private sealed class Second : Traced;
    private sealed class Third : Traced;

    private sealed class Stage : SystemGroup;

    // Marks every counter entity through its command buffer while walking the query.
    private sealed class Marker : EcsSystem
    {
        private Query _query = null!;
        public int SeenDuringStep;

        protected internal override void OnCreate() => _query = Store.Query().All<Counter>().None<Marked>();

        protected internal override void OnTick()
        {
            // The query excludes Marked, so a direct Add would change the set being walked; both
            // changes are only recorded here.
            foreach (var e in _query)
            {
                Commands.Add<Marked>(e);
                Commands.AppendToBuffer(e, new Note { V = Store.Get<Counter>(e).N });
            }
            // Read before playback: the first tick still counts both entities, the second finds
            // them marked and counts 0.
            SeenDuringStep = _query.Count;
        }
    }

    private static EcsWorld NewWorld(string name)
    {
        Trace.Clear();
        return EcsWorld.Create(name);
    }

    [Fact]
    public void Worlds_are_found_by_name_until_disposed_and_a_name_is_taken_once()
    {
        using var world = NewWorld("systems-a");
        Assert.Same(world, EcsWorld.Find("systems-a"));
        Assert.Throws<InvalidOperationException>(() => EcsWorld.Create("systems-a"));
        var e = world.Store.Create();

        world.Dispose();
        Assert.Null(EcsWorld.Find("systems-a"));
        Assert.False(world.Store.Exists(e));
        Assert.Throws<ObjectDisposedException>(() => world.Tick());
        using var again = EcsWorld.Create("systems-a");
        Assert.NotSame(world, again);
    }

    [Fact]
    public void Groups_run_members_by_order_value_then_insertion_and_skip_disabled_systems()
    {
        using var world = NewWorld("systems-b");
        var stage = world.GetOrCreateSystem<Stage>();
        world.Root.Add(stage);
        // Added first, yet order 1 puts it behind First and Second, which keep the default order.
        stage.Add(world.GetOrCreateSystem<Third>(), order: 1);
        stage.Add(world.GetOrCreateSystem<First>());
        stage.Add(world.GetOrCreateSystem<Second>());
        stage.Add(world.GetOrCreateSystem<Second>()); // same system again: ignored
        Assert.Same(world.GetSystem<First>(), world.GetOrCreateSystem<First>());
        Trace.Clear();

        world.Tick();
        world.GetSystem<Second>()!.Enabled = false;
        world.Tick();

        Assert.Equal(["tick First", "tick Second", "tick Third", "tick First", "tick Third"], Trace);
    }

    [Fact]
    public void Destroying_a_system_takes_it_out_of_its_groups_and_disposing_destroys_in_reverse_creation_order()
    {
        var world = NewWorld("systems-c");
        world.Root.Add(world.GetOrCreateSystem<First>());
        world.Root.Add(world.GetOrCreateSystem<Second>());
        // In no group, so it gets no tick, but the world still owns it and destroys it.
        world.GetOrCreateSystem<Third>();
        Assert.True(world.DestroySystem<Second>());
        Assert.False(world.DestroySystem<Second>());
        Assert.Null(world.GetSystem<Second>());
        world.Tick();
        // Disposed by hand so that the destroy lines are in the trace before it is compared. With
        // Second gone, reverse creation order is Third, then First.
        world.Dispose();

        Assert.Equal(
            ["create First", "create Second", "create Third", "destroy Second", "tick First", "destroy Third", "destroy First"],
            Trace);
    }

    [Fact]
    public void A_systems_commands_are_played_back_after_its_step_in_recording_order()
    {
        using var world = NewWorld("systems-d");
        var marker = world.GetOrCreateSystem<Marker>();
        world.Root.Add(marker);
        var a = world.Store.Create();
        world.Store.Set(a, new Counter { N = 1 });
        var b = world.Store.Create();
        world.Store.Set(b, new Counter { N = 2 });

        world.Tick();

        Assert.Equal(2, marker.SeenDuringStep); // nothing applied while the step ran
        Assert.True(world.Store.Has<Marked>(a) && world.Store.Has<Marked>(b));
        Assert.Equal([1], world.Store.GetBuffer<Note>(a).ToArray().Select(n => n.V));
        world.Tick();
        Assert.Equal(0, marker.SeenDuringStep);
    }

    [Fact]
    public void A_command_buffer_applies_in_order_and_skips_entities_gone_by_playback()
    {
        using var world = NewWorld("systems-e");
        var store = world.Store;
        var keep = store.Create();
        var gone = store.Create();
        var commands = new CommandBuffer();
        commands.Set(keep, new Counter { N = 1 });
        commands.Set(keep, new Counter { N = 2 });
        commands.SetBuffer<Note>(keep, [new Note { V = 5 }, new Note { V = 6 }]);
        // This entity has no Counter, so the removal must pass quietly. The Set recorded after
        // Destroy meets a dead entity and is skipped without stopping the Add on keep.
        commands.Remove<Counter>(gone);
        commands.Destroy(gone);
        commands.Set(gone, new Counter { N = 3 });
        commands.Add<Marked>(keep);
        // Counts commands, not entities or elements: four for keep, with the two-note SetBuffer as
        // one, and three for gone.
        Assert.Equal(7, commands.Count);

        commands.Playback(store);

        Assert.Equal(2, store.Get<Counter>(keep).N);
        Assert.Equal([5, 6], store.GetBuffer<Note>(keep).ToArray().Select(n => n.V));
        Assert.True(store.Has<Marked>(keep));
        Assert.False(store.Exists(gone));
        Assert.Equal(0, commands.Count);
    }
}
