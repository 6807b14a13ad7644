/*
 * Checks queries over the entity store: which entities they select, in what order, and what
 * happens when the store changes under them. A query is a live description that can be used again,
 * and it picks up changes between uses. Walking one is different: a structural change (entity or
 * component added or removed) makes the next step throw, while ToArray gives a snapshot that is
 * unaffected. ForEach and Visit hand out references, so changes to a component land in the store.
 */
using Platform.Ecs;
using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Ecs;

public class QueryTests : IDisposable
{
    // World names belong to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();
    private readonly EcsWorld _world = EcsWorld.Create("query-tests");
    private EntityStore Store => _world.Store;

    public void Dispose()
    {
        _world.Dispose();
        _host.Dispose();
    }

    private struct Kind { public int Id; }
    private struct Clock { public float Left; }
    private struct Bonus;
    private struct Pause;
    private struct Item { public int N; }

    /// <summary>
    /// The number tells entities apart and serves as the value in the filter tests.
    /// </summary>
    private EntityId Make(int kind)
    {
        var e = Store.Create();
        Store.Set(e, new Kind { Id = kind });
        return e;
    }

    [Fact]
    public void Entities_come_in_creation_order_even_when_a_later_one_reuses_an_earlier_slot()
    {
        var a = Make(1);
        var b = Make(2);
        var c = Make(3);
        Store.Destroy(a);
        var d = Make(4); // takes a's slot (index 0) but was created last
        var query = Store.Query().All<Kind>();

        Assert.Equal(a.Index, d.Index);
        Assert.Equal([b, c, d], query.ToArray());
        // The store's own list keeps the same order, so creation order and not slot order is the
        // rule for both.
        Assert.Equal([b, c, d], Store.AllEntities());
    }

    [Fact]
    public void All_and_none_select_the_entities_with_every_required_and_no_excluded_component()
    {
        var plain = Store.Create();
        Store.Set(plain, new Clock { Left = 10 });
        var withBonus = Store.Create();
        Store.Set(withBonus, new Clock());
        Store.Add<Bonus>(withBonus);
        var paused = Store.Create();
        Store.Set(paused, new Clock());
        Store.Add<Pause>(paused);
        // An entity without components, which no query below may count: three entities have a
        // Clock, not four.
        Store.Create();

        var running = Store.Query().All<Clock>().None<Bonus>().None<Pause>();
        Assert.Equal([plain], running.ToArray());
        Assert.Equal(3, Store.Query().All<Clock>().Count);
        Assert.Equal(withBonus, Store.Query().All<Clock>().All<Bonus>().FirstOrNull());
        Assert.Equal(EntityId.Null, Store.Query().All<Item>().FirstOrNull()); // type never used in the store
        // Item is used as a component in the line above and as a buffer here; a type the store has
        // not met gives an empty result in both roles, not an error.
        Assert.True(Store.Query().WithBuffer<Item>().IsEmpty);
    }

    [Fact]
    public void A_reused_query_sees_structural_changes_made_after_its_last_use()
    {
        var query = Store.Query().All<Clock>().None<Pause>();
        var e = Store.Create();
        Assert.Equal(0, query.Count);
        Store.Set(e, new Clock());
        Assert.Equal(1, query.Count);
        Store.Add<Pause>(e);
        Assert.Equal(0, query.Count);
        Store.Remove<Pause>(e);
        Assert.Equal(1, query.Count);
        Store.Destroy(e);
        Assert.Equal(0, query.Count);
    }

    [Fact]
    public void A_value_filter_keeps_entities_of_one_value_and_follows_value_changes_and_new_values()
    {
        var a1 = Make(1);
        Make(2);
        var a2 = Make(1);
        var query = Store.Query().Where(new Kind { Id = 1 });

        Assert.Equal([a1, a2], query.ToArray());
        Store.Set(a2, new Kind { Id = 2 }); // value change, not structural
        Assert.Equal([a1], query.ToArray());
        // Where on an existing query replaces the filter value instead of adding a second
        // condition, which no entity could meet. Two entities match: the one made with 2 and a2,
        // changed above.
        Assert.Equal(2, query.Where(new Kind { Id = 2 }).Count); // same query, new value
    }

    [Fact]
    public void A_buffer_query_finds_the_entities_that_hold_that_buffer()
    {
        Store.Create();
        var holder = Store.Create();
        Store.AddBuffer<Item>(holder);
        Assert.Equal([holder], Store.Query().WithBuffer<Item>().ToArray());
        // Of the two entities just the first lacks the buffer.
        Assert.Equal(1, Store.Query().WithoutBuffer<Item>().Count);
    }

    [Fact]
    public void A_structural_change_during_a_walk_fails_the_walk_but_a_snapshot_walk_may_destroy()
    {
        Make(1);
        Make(1);
        var query = Store.Query().All<Kind>();
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The first Destroy succeeds and the step after it throws, so one entity is left for
            // the snapshot walk.
            foreach (var e in query) Store.Destroy(e);
        });

        foreach (var e in query.ToArray()) Store.Destroy(e);
        Assert.Equal(0, query.Count);
    }

    public static TheoryData<string> Walks => ["foreach", "ForEach1", "ForEach2", "ForEach3", "Visit"];

    // Every walk fails on the step after a structural change (here a created entity, which also grows
    // the pools and so replaces their arrays), including a change made while visiting the last match.
    [Theory]
    [MemberData(nameof(Walks))]
    public void Every_walk_fails_on_the_step_after_a_structural_change(string walk)
    {
        // Filling the new store to exactly its capacity makes the next Create grow it. Each entity
        // gets all three components, so the one query suits every kind of walk.
        var capacity = Store.Capacity;
        for (var i = 0; i < capacity; i++)
        {
            var e = Make(i);
            Store.Set(e, new Clock());
            Store.Set(e, new Item());
        }
        var query = Store.Query().All<Kind>().All<Clock>().All<Item>();
        var visited = 0;
        void Visited(EntityId e)
        {
            // The created entity has no components and so does not match the query; the walk must
            // fail all the same, before a third visit.
            if (++visited == 2) Store.Create();
        }

        Assert.Throws<InvalidOperationException>(() => Walk(query, walk, Visited));
        Assert.Equal(2, visited);
        Assert.True(Store.Capacity > capacity);

        visited = 0;
        // The entity added above did not join the query, so the count is still the number of
        // entities made in the loop.
        var last = query.Count;
        // Destroying the last match leaves nothing more to visit, so the walk has to check for
        // changes before it ends and not just before the next entity.
        Assert.Throws<InvalidOperationException>(() => Walk(query, walk, e =>
        {
            if (++visited == last) Store.Destroy(e);
        }));
        Assert.Equal(last, visited);

        // The query is usable again afterwards, nested filtered walks included.
        visited = 0;
        // A failed walk leaves nothing behind in the query; the count is one lower for the entity
        // destroyed above.
        Walk(query, walk, _ => visited++);
        Assert.Equal(last - 1, visited);
    }

    /// <summary>
    /// Runs the named kind of walk and reduces it to one callback per entity, so the same checks
    /// apply to all of them. "Visit" takes the default arm; a new name in Walks needs a case here
    /// or it would silently test Visit again.
    /// </summary>
    private static void Walk(Query query, string walk, Action<EntityId> visit)
    {
        switch (walk)
        {
            case "foreach":
                foreach (var e in query) visit(e);
                break;
            case "ForEach1":
                query.ForEach((EntityId e, ref Kind _) => visit(e));
                break;
            case "ForEach2":
                query.ForEach((EntityId e, ref Kind _, ref Clock _) => visit(e));
                break;
            case "ForEach3":
                query.ForEach((EntityId e, ref Kind _, ref Clock _, ref Item _) => visit(e));
                break;
            default:
                var visitor = new CallbackVisitor(visit);
                query.Visit<Kind, Clock, Item, CallbackVisitor>(ref visitor);
                break;
        }
    }

    /// <summary>
    /// Adapts a callback to the visitor interface and ignores the component references.
    /// </summary>
    private readonly struct CallbackVisitor(Action<EntityId> visit) : IEntityVisitor<Kind, Clock, Item>
    {
        public void Visit(EntityId entity, ref Kind kind, ref Clock clock, ref Item item) => visit(entity);
    }

    [Fact]
    public void A_nested_walk_of_the_same_filtered_query_does_not_disturb_the_outer_walk()
    {
        Make(1);
        Make(1);
        var query = Store.Query().Where(new Kind { Id = 1 });
        var pairs = 0;
        foreach (var outer in query)
        {
            foreach (var inner in query) pairs++;
        }
        // Two entities in the outer walk times two in the inner one. Were the position or filtered
        // result shared between walks, the inner one would end the outer early.
        Assert.Equal(4, pairs);
    }

    [Fact]
    public void ForEach_and_Visit_write_through_to_the_stored_components()
    {
        var gone = Make(-1);
        for (var i = 0; i < 3; i++)
        {
            var e = Make(i);
            Store.Set(e, new Clock { Left = 10 });
            Store.Set(e, new Item { N = i });
            // These gaps make an entity's place among the matches differ from its slot, so a walk
            // that mixed up the two would touch the wrong component.
            Make(-2); // in between, outside the query
        }
        Store.Destroy(gone);
        var reused = Make(3); // the first slot again, last in creation order
        Store.Set(reused, new Clock { Left = 10 });
        Store.Set(reused, new Item { N = 3 });
        var query = Store.Query().All<Kind>().All<Clock>().All<Item>();
        // Takes 1 + N from each clock: N of 0, 1, 2 and 3 leaves 9, 8, 7 and 6, together 30. Get
        // inside the walk is a plain read, no structural change. The query requires three
        // components, but the callback may ask for one of them.
        query.ForEach((EntityId e, ref Clock clock) => clock.Left -= 1 + Store.Get<Item>(e).N);
        var visitor = new SumVisitor();
        // Passed by reference because the visitor is a struct that sums in its own fields; with a
        // copy the totals here would stay zero.
        query.Visit<Kind, Clock, Item, SumVisitor>(ref visitor);

        Assert.Equal(4 * 9f - (0 + 1 + 2 + 3), visitor.Left);
        Assert.Equal(0 + 1 + 2 + 3, visitor.Items);
        Assert.Equal(9f - 3, Store.Get<Clock>(reused).Left);
        // Pause is not among the components the query requires, so an entity could lack it and
        // there would be nothing to refer to; the call is refused.
        Assert.Throws<ArgumentException>(() => query.ForEach((EntityId _, ref Pause p) => { }));
    }

    private struct SumVisitor : IEntityVisitor<Kind, Clock, Item>
    {
        public float Left;
        public int Items;

        public void Visit(EntityId entity, ref Kind kind, ref Clock clock, ref Item item)
        {
            Left += clock.Left;
            Items += item.N;
        }
    }
}
