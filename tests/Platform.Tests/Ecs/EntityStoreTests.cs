/*
 * Checks the entity store: life and death of entity handles, components set, read and removed per
 * entity, and dynamic buffers attached to entities. A handle names a slot and also one particular
 * occupant of it, so stale handles can be told from live ones after the slot is reused. Writes to
 * a dead entity throw, while questions about it answer false. Every test gets its own host and
 * world.
 */
using Platform.Ecs;
using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Ecs;

public class EntityStoreTests : IDisposable
{
    // World names belong to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run in order, so the host is there when the world registers its name;
    /// Dispose takes them down the other way round.
    /// </summary>
    private readonly EcsWorld _world = EcsWorld.Create("store-tests");
    private EntityStore Store => _world.Store;

    public void Dispose()
    {
        _world.Dispose();
        _host.Dispose();
    }

    private struct Position { public float X, Y; }
    private struct Health { public int Value; }
    /// <summary>
    /// Has no fields: its presence on an entity is the whole information.
    /// </summary>
    private struct Frozen;
    private struct Spawn { public int Frame; }

    [Fact]
    public void A_destroyed_entity_handle_stays_dead_when_its_slot_is_reused()
    {
        var first = Store.Create();
        Store.Set(first, new Health { Value = 3 });
        Assert.True(Store.Destroy(first));
        var reuse = Store.Create();

        // The slot is the same but the handles differ, so a handle must carry more than its index.
        // That is what keeps an old one from reaching the new occupant.
        Assert.Equal(first.Index, reuse.Index);
        Assert.NotEqual(first, reuse);
        Assert.False(Store.Exists(first));
        Assert.True(Store.Exists(reuse));
        Assert.False(Store.Has<Health>(reuse)); // components do not survive into the new occupant
        Assert.False(Store.Destroy(first));
        Assert.False(Store.Exists(EntityId.Null));
        Assert.Equal(1, Store.Count);
    }

    [Fact]
    public void Components_are_set_or_added_read_and_removed_per_entity()
    {
        var a = Store.Create();
        var b = Store.Create();
        Store.Set(a, new Position { X = 1, Y = 2 });
        Store.Set(a, new Position { X = 5, Y = 6 }); // overwrite
        Assert.True(Store.Add(b, new Health { Value = 10 }));
        Assert.False(Store.Add(b, new Health { Value = 99 })); // already there: value kept
        // Ref gives a reference into the store, so the subtraction changes the stored value. The
        // later 6 is 10 - 4, which also shows that the refused 99 left no trace.
        Store.Ref<Health>(b).Value -= 4;
        Assert.True(Store.Add<Frozen>(b));

        Assert.Equal(5f, Store.Get<Position>(a).X);
        Assert.Equal(6, Store.Get<Health>(b).Value);
        Assert.True(Store.Has<Frozen>(b));
        Assert.False(Store.Has<Frozen>(a));
        Assert.False(Store.TryGet<Health>(a, out _));
        Assert.True(Store.Remove<Frozen>(b));
        Assert.False(Store.Remove<Frozen>(b));
        Assert.False(Store.Has<Frozen>(b));
    }

    [Fact]
    public void Reading_a_missing_component_or_touching_a_dead_entity_throws_with_a_clear_message()
    {
        var e = Store.Create();
        var error = Assert.Throws<InvalidOperationException>(() => Store.Get<Health>(e));
        Assert.Contains("has no component Health", error.Message, StringComparison.Ordinal);
        // From here the handle is dead: Set and AddBuffer throw, but Has and Remove just return
        // false, so clean-up code may ask without checking first.
        Store.Destroy(e);
        Assert.Throws<InvalidOperationException>(() => Store.Set(e, new Health()));
        Assert.Throws<InvalidOperationException>(() => Store.AddBuffer<Spawn>(e));
        Assert.False(Store.Has<Health>(e));
        Assert.False(Store.Remove<Health>(e));
    }

    [Fact]
    public void A_dynamic_buffer_keeps_items_in_order_and_replacing_keeps_the_handle()
    {
        var e = Store.Create();
        Assert.False(Store.HasBuffer<Spawn>(e));
        var buffer = Store.AddBuffer<Spawn>(e);
        buffer.Add(new Spawn { Frame = 1 });
        buffer.Add(new Spawn { Frame = 2 });
        buffer[0] = new Spawn { Frame = 7 };
        Assert.Same(buffer, Store.GetBuffer<Spawn>(e));
        Assert.Equal([7, 2], buffer.ToArray().Select(s => s.Frame));

        // Replacing swaps the contents inside the existing buffer object, so code that kept the
        // handle sees the new single item.
        var replaced = Store.SetBuffer<Spawn>(e, [new Spawn { Frame = 9 }]);
        Assert.Same(buffer, replaced);
        Assert.Equal(1, buffer.Length);
        // Clearing leaves an empty buffer on the entity, which is not the same as removing it.
        buffer.Clear();
        Assert.Equal(0, Store.GetBuffer<Spawn>(e).Length);
        Assert.True(Store.HasBuffer<Spawn>(e));
    }

    [Fact]
    public void A_buffer_handle_dies_with_its_entity_or_when_removed()
    {
        var e = Store.Create();
        var buffer = Store.AddBuffer<Spawn>(e);
        Store.Destroy(e);
        // The handle has to notice the death itself, since the caller still holds the object;
        // writing through it would otherwise go to a buffer without an owner.
        Assert.False(buffer.IsValid);
        Assert.Throws<InvalidOperationException>(() => buffer.Add(default));

        var f = Store.Create();
        var second = Store.AddBuffer<Spawn>(f);
        Assert.True(Store.RemoveBuffer<Spawn>(f));
        Assert.False(second.IsValid);
        Assert.False(Store.HasBuffer<Spawn>(f));
    }

    [Fact]
    public void Growing_past_the_first_capacity_keeps_every_component()
    {
        // ToArray makes all hundred entities before the first check, so the values are read after
        // the last growth. Without it the lazy query would check each entity right after making
        // it.
        var entities = Enumerable.Range(0, 100).Select(i =>
        {
            var e = Store.Create();
            Store.Set(e, new Health { Value = i });
            return e;
        }).ToArray();
        Assert.All(entities.Select((e, i) => (e, i)), p => Assert.Equal(p.i, Store.Get<Health>(p.e).Value));
    }
}
