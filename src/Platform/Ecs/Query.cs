using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Ecs;

public delegate void EntityAction<T1>(EntityId entity, ref T1 c1);

public delegate void EntityAction<T1, T2>(EntityId entity, ref T1 c1, ref T2 c2);

public delegate void EntityAction<T1, T2, T3>(EntityId entity, ref T1 c1, ref T2 c2, ref T3 c3);

/// <summary>A struct visitor for hot loops: the call is resolved when the loop is compiled.</summary>
public interface IEntityVisitor<T1, T2, T3>
{
    void Visit(EntityId entity, ref T1 c1, ref T2 c2, ref T3 c3);
}

/// <summary>
/// A reusable description of a set of entities of one store: every component and buffer named by
/// <see cref="All{T}"/> and <see cref="WithBuffer{T}"/>, none named by <see cref="None{T}"/> and
/// <see cref="WithoutBuffer{T}"/>, and for each <see cref="Where{T}"/> a component equal to the value.
///
/// Order: entities come in creation order (an entity created later comes later, whatever slot it
/// reuses). Build a query once and reuse it: the match list is cached until the next structural change
/// (queries with a <see cref="Where{T}"/> value look again on every use, since values change freely).
/// Walking (foreach, ForEach, Visit) fails on the next step after a structural change of the store; to
/// change structure while walking, walk <see cref="ToArray"/> or record into a <see cref="CommandBuffer"/>.
/// </summary>
public sealed class Query
{
    private readonly EntityStore _store;
    private readonly List<int> _all = [];
    private readonly List<int> _none = [];
    private readonly List<ValueFilter> _filters = [];
    private EntityId[] _matches = [];
    private int _matchCount;
    private long _matchedVersion = -1;
    private int _enumerating;

    internal Query(EntityStore store) => _store = store;

    public EntityStore Store => _store;

    public Query All<T>() where T : struct => Require(_all, ComponentType<T>.Id);

    public Query None<T>() where T : struct => Require(_none, ComponentType<T>.Id);

    public Query WithBuffer<T>() where T : struct => Require(_all, ComponentType<BufferSlot<T>>.Id);

    public Query WithoutBuffer<T>() where T : struct => Require(_none, ComponentType<BufferSlot<T>>.Id);

    /// <summary>Keeps the entities whose component T equals <paramref name="value"/> (implies All&lt;T&gt;);
    /// calling it again for the same T replaces the value.</summary>
    public Query Where<T>(T value) where T : struct
    {
        All<T>();
        foreach (var filter in _filters)
        {
            if (filter is ValueFilter<T> typed)
            {
                typed.Value = value;
                return this;
            }
        }
        _filters.Add(new ValueFilter<T>(value));
        _matchedVersion = -1;
        return this;
    }

    public int Count
    {
        get { Refresh(); return _matchCount; }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>A snapshot of the matching entities, in query order.</summary>
    public EntityId[] ToArray()
    {
        Refresh();
        return _matches.AsSpan(0, _matchCount).ToArray();
    }

    /// <summary>The first matching entity, or <see cref="EntityId.Null"/>.</summary>
    public EntityId FirstOrNull()
    {
        Refresh();
        return _matchCount > 0 ? _matches[0] : EntityId.Null;
    }

    public Enumerator GetEnumerator()
    {
        Refresh();
        return new Enumerator(this, _matches, _matchCount);
    }

    public void ForEach(Action<EntityId> action)
    {
        foreach (var entity in this) action(entity);
    }

    public void ForEach<T1>(EntityAction<T1> action) where T1 : struct
    {
        ref var v1 = ref Column<T1>().First;
        var entities = BeginWalk();
        try
        {
            Walk(action, _store, entities, ref v1);
        }
        finally
        {
            _enumerating--;
        }
    }

    public void ForEach<T1, T2>(EntityAction<T1, T2> action) where T1 : struct where T2 : struct
    {
        ref var v1 = ref Column<T1>().First;
        ref var v2 = ref Column<T2>().First;
        var entities = BeginWalk();
        try
        {
            Walk(action, _store, entities, ref v1, ref v2);
        }
        finally
        {
            _enumerating--;
        }
    }

    public void ForEach<T1, T2, T3>(EntityAction<T1, T2, T3> action) where T1 : struct where T2 : struct where T3 : struct
    {
        ref var v1 = ref Column<T1>().First;
        ref var v2 = ref Column<T2>().First;
        ref var v3 = ref Column<T3>().First;
        var entities = BeginWalk();
        try
        {
            Walk(action, _store, entities, ref v1, ref v2, ref v3);
        }
        finally
        {
            _enumerating--;
        }
    }

    /// <summary>Like ForEach with three components, without a delegate call per entity.</summary>
    public void Visit<T1, T2, T3, TVisitor>(ref TVisitor visitor)
        where T1 : struct where T2 : struct where T3 : struct where TVisitor : struct, IEntityVisitor<T1, T2, T3>
    {
        ref var v1 = ref Column<T1>().First;
        ref var v2 = ref Column<T2>().First;
        ref var v3 = ref Column<T3>().First;
        var entities = BeginWalk();
        try
        {
            Walk(ref visitor, _store, entities, ref v1, ref v2, ref v3);
        }
        finally
        {
            _enumerating--;
        }
    }

    // Starts a walk of ForEach or Visit: the current matches, with this query marked as walked (a
    // filtered query refreshed meanwhile then fills a new list). The caller ends it (_enumerating--) in
    // a finally.
    private ReadOnlySpan<EntityId> BeginWalk()
    {
        if (_filters.Count != 0 || _matchedVersion != _store.StructureVersion) Refresh();
        _enumerating++;
        return _matches.AsSpan(0, _matchCount);
    }

    // The loops of ForEach and Visit. Each checks the structure version after every entity (the
    // enumerator's rule, without its per-step calls) and reads the columns from their first slot without
    // a bounds check: every match is a live slot, below the capacity that all pools of the store share,
    // and a structural change (the only thing that replaces a pool's arrays) stops the walk before the
    // next access. They are kept out of line: alone, the loop's state stays in registers and a visitor's
    // call is inlined into it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Walk<T1>(EntityAction<T1> action, EntityStore store, ReadOnlySpan<EntityId> entities, ref T1 v1)
    {
        var version = store.StructureVersion;
        foreach (var e in entities)
        {
            action(e, ref Unsafe.Add(ref v1, (nuint)(uint)e.Index));
            if (store.StructureVersion != version) throw StructureChanged();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Walk<T1, T2>(EntityAction<T1, T2> action, EntityStore store, ReadOnlySpan<EntityId> entities,
        ref T1 v1, ref T2 v2)
    {
        var version = store.StructureVersion;
        foreach (var e in entities)
        {
            var i = (nuint)(uint)e.Index;
            action(e, ref Unsafe.Add(ref v1, i), ref Unsafe.Add(ref v2, i));
            if (store.StructureVersion != version) throw StructureChanged();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Walk<T1, T2, T3>(EntityAction<T1, T2, T3> action, EntityStore store, ReadOnlySpan<EntityId> entities,
        ref T1 v1, ref T2 v2, ref T3 v3)
    {
        var version = store.StructureVersion;
        foreach (var e in entities)
        {
            var i = (nuint)(uint)e.Index;
            action(e, ref Unsafe.Add(ref v1, i), ref Unsafe.Add(ref v2, i), ref Unsafe.Add(ref v3, i));
            if (store.StructureVersion != version) throw StructureChanged();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Walk<T1, T2, T3, TVisitor>(ref TVisitor visitor, EntityStore store, ReadOnlySpan<EntityId> entities,
        ref T1 v1, ref T2 v2, ref T3 v3)
        where TVisitor : struct, IEntityVisitor<T1, T2, T3>
    {
        var version = store.StructureVersion;
        foreach (var e in entities)
        {
            var i = (nuint)(uint)e.Index;
            visitor.Visit(e, ref Unsafe.Add(ref v1, i), ref Unsafe.Add(ref v2, i), ref Unsafe.Add(ref v3, i));
            if (store.StructureVersion != version) throw StructureChanged();
        }
    }

    private static InvalidOperationException StructureChanged() =>
        new("the store changed structure during a query walk; use ToArray or a command buffer");

    private ComponentPool<T> Column<T>() where T : struct
    {
        if (!Requires(ComponentType<T>.Id))
            throw new ArgumentException("the query does not require component " + typeof(T).Name);
        return _store.Pool<T>();
    }

    private bool Requires(int id)
    {
        foreach (var required in CollectionsMarshal.AsSpan(_all))
        {
            if (required == id) return true;
        }
        return false;
    }

    private Query Require(List<int> list, int id)
    {
        if (!list.Contains(id)) list.Add(id);
        _matchedVersion = -1;
        return this;
    }

    private void Refresh()
    {
        if (_filters.Count == 0 && _matchedVersion == _store.StructureVersion) return;
        var indices = _store.OrderedIndices();
        var matches = _enumerating > 0 || _matches.Length < indices.Length ? new EntityId[indices.Length] : _matches;
        var n = 0;
        var all = Pools(_all);
        var none = Pools(_none)!;
        if (all is not null)
        {
            foreach (var filter in _filters) filter.Bind(_store);
            foreach (var index in indices)
            {
                if (Accepts(index, all, none)) matches[n++] = new EntityId(index, _store.VersionOf(index));
            }
        }
        _matches = matches;
        _matchCount = n;
        _matchedVersion = _store.StructureVersion;
    }

    private bool Accepts(int index, ComponentPool?[] all, ComponentPool?[] none)
    {
        foreach (var pool in all)
        {
            if (!pool!.Present[index]) return false;
        }
        foreach (var pool in none)
        {
            if (pool is not null && pool.Present[index]) return false;
        }
        foreach (var filter in _filters)
        {
            if (!filter.Accepts(index)) return false;
        }
        return true;
    }

    // Null when a required pool does not exist (nothing can match).
    private ComponentPool?[]? Pools(List<int> ids)
    {
        var pools = new ComponentPool?[ids.Count];
        for (var i = 0; i < ids.Count; i++)
        {
            pools[i] = _store.PoolById(ids[i]);
            if (pools[i] is null && ReferenceEquals(ids, _all)) return null;
        }
        return pools;
    }

    public struct Enumerator : IDisposable
    {
        private readonly Query _query;
        private readonly EntityId[] _matches;
        private readonly int _count;
        private readonly long _version;
        private int _position;
        private bool _disposed;

        internal Enumerator(Query query, EntityId[] matches, int count)
        {
            _query = query;
            _matches = matches;
            _count = count;
            _version = query._store.StructureVersion;
            _position = -1;
            _disposed = false;
            query._enumerating++;
        }

        public readonly EntityId Current => _matches[_position];

        public bool MoveNext()
        {
            if (_query._store.StructureVersion != _version)
                throw StructureChanged();
            return ++_position < _count;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _query._enumerating--;
        }
    }

    private abstract class ValueFilter
    {
        internal abstract void Bind(EntityStore store);

        internal abstract bool Accepts(int index);
    }

    private sealed class ValueFilter<T>(T value) : ValueFilter where T : struct
    {
        private T[] _values = [];

        internal T Value = value;

        internal override void Bind(EntityStore store) => _values = store.Pool<T>().Values;

        internal override bool Accepts(int index) => EqualityComparer<T>.Default.Equals(_values[index], Value);
    }
}
