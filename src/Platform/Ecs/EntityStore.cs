namespace Platform.Ecs;

/// <summary>
/// The entities of one world and their components.
///
/// Components are value types (structs); a struct without fields is a tag. Each entity holds at most one
/// component of each type and at most one dynamic buffer of each item type. Any component can act as a
/// shared (grouping) value: <see cref="Query.Where{T}"/> keeps the entities whose component equals a given
/// value, compared with the type's default equality.
///
/// Structural changes are creating and destroying entities and adding or removing components or buffers;
/// changing a component's value is not one. Queries see structural changes at once; a query enumeration
/// in progress fails on the next step if one happens (take a snapshot with <see cref="Query.ToArray"/> or
/// record the change in a <see cref="CommandBuffer"/>).
///
/// Operations on an entity that does not exist: the reads <see cref="Has{T}"/> and <see cref="TryGet{T}"/>
/// answer false, <see cref="Remove{T}"/> and <see cref="Destroy"/> do nothing and answer false, every other
/// operation throws <see cref="InvalidOperationException"/>. Main thread only.
/// </summary>
public sealed class EntityStore
{
    private int[] _versions = new int[16];
    private int[] _orderSlot = new int[16];
    private int[] _order = new int[16];
    private int _orderCount;
    private int _orderHoles;
    private readonly Queue<int> _freeIndices = new();
    private int _nextIndex;
    private ComponentPool?[] _pools = [];

    internal EntityStore(EcsWorld? world) => World = world;

    public EcsWorld? World { get; }

    /// <summary>Number of live entities.</summary>
    public int Count { get; private set; }

    /// <summary>Changes with every structural change (queries use it to know when to look again).</summary>
    public long StructureVersion { get; private set; }

    internal int Capacity => _versions.Length;

    // ---- entities ----

    public EntityId Create()
    {
        int index;
        if (_freeIndices.Count > 0) index = _freeIndices.Dequeue();
        else
        {
            index = _nextIndex++;
            if (index == _versions.Length) Grow(index * 2);
            _versions[index] = 1;
        }
        if (_orderCount == _order.Length) CompactOrGrowOrder();
        _orderSlot[index] = _orderCount;
        _order[_orderCount++] = index;
        Count++;
        StructureVersion++;
        return new EntityId(index, _versions[index]);
    }

    public bool Exists(EntityId entity) =>
        entity.Version > 0 && (uint)entity.Index < (uint)_nextIndex && _versions[entity.Index] == entity.Version
        && _orderSlot[entity.Index] >= 0;

    /// <summary>Destroys the entity with its components and buffers; false when it did not exist.</summary>
    public bool Destroy(EntityId entity)
    {
        if (!Exists(entity)) return false;
        var index = entity.Index;
        foreach (var pool in _pools) pool?.Clear(index);
        _order[_orderSlot[index]] = -1;
        _orderSlot[index] = -1;
        _orderHoles++;
        _versions[index]++;
        if (_versions[index] == int.MaxValue) _versions[index] = 1;
        _freeIndices.Enqueue(index);
        Count--;
        StructureVersion++;
        return true;
    }

    /// <summary>Destroys every entity the query matches now.</summary>
    public int DestroyAll(Query query)
    {
        var entities = query.ToArray();
        foreach (var entity in entities) Destroy(entity);
        return entities.Length;
    }

    /// <summary>Destroys every entity.</summary>
    public void Clear()
    {
        foreach (var entity in AllEntities()) Destroy(entity);
    }

    /// <summary>Every live entity, in creation order.</summary>
    public EntityId[] AllEntities()
    {
        var result = new EntityId[Count];
        var n = 0;
        for (var i = 0; i < _orderCount; i++)
        {
            var index = _order[i];
            if (index >= 0) result[n++] = new EntityId(index, _versions[index]);
        }
        return result;
    }

    public Query Query() => new(this);

    // ---- components ----

    public bool Has<T>(EntityId entity) where T : struct =>
        Exists(entity) && PoolOrNull<T>() is { } pool && pool.Present[entity.Index];

    public T Get<T>(EntityId entity) where T : struct => Ref<T>(entity);

    /// <summary>A reference to the stored component, valid until the next structural change.</summary>
    public ref T Ref<T>(EntityId entity) where T : struct
    {
        CheckExists(entity);
        var pool = PoolOrNull<T>();
        if (pool is null || !pool.Present[entity.Index]) throw Missing(entity, typeof(T));
        return ref pool.Values[entity.Index];
    }

    public bool TryGet<T>(EntityId entity, out T value) where T : struct
    {
        if (Exists(entity) && PoolOrNull<T>() is { } pool && pool.Present[entity.Index])
        {
            value = pool.Values[entity.Index];
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Sets the component, adding it when the entity has none.</summary>
    public void Set<T>(EntityId entity, T value) where T : struct
    {
        CheckExists(entity);
        var pool = Pool<T>();
        if (!pool.Present[entity.Index])
        {
            pool.Present[entity.Index] = true;
            StructureVersion++;
        }
        pool.Values[entity.Index] = value;
    }

    /// <summary>Adds the component; false (and the value unchanged) when the entity has one already.</summary>
    public bool Add<T>(EntityId entity, T value = default) where T : struct
    {
        CheckExists(entity);
        var pool = Pool<T>();
        if (pool.Present[entity.Index]) return false;
        pool.Present[entity.Index] = true;
        pool.Values[entity.Index] = value;
        StructureVersion++;
        return true;
    }

    public bool Remove<T>(EntityId entity) where T : struct
    {
        if (!Exists(entity) || PoolOrNull<T>() is not { } pool || !pool.Present[entity.Index]) return false;
        pool.Clear(entity.Index);
        StructureVersion++;
        return true;
    }

    // ---- dynamic buffers ----

    public bool HasBuffer<T>(EntityId entity) where T : struct => Has<BufferSlot<T>>(entity);

    /// <summary>Gives the entity a new empty buffer (an existing one is detached and replaced).</summary>
    public EntityBuffer<T> AddBuffer<T>(EntityId entity) where T : struct
    {
        CheckExists(entity);
        var pool = Pool<BufferSlot<T>>();
        if (pool.Present[entity.Index]) pool.Values[entity.Index].Buffer.Detach();
        else StructureVersion++;
        var buffer = new EntityBuffer<T>();
        pool.Present[entity.Index] = true;
        pool.Values[entity.Index] = new BufferSlot<T>(buffer);
        return buffer;
    }

    public EntityBuffer<T> GetBuffer<T>(EntityId entity) where T : struct => Ref<BufferSlot<T>>(entity).Buffer;

    public bool TryGetBuffer<T>(EntityId entity, out EntityBuffer<T> buffer) where T : struct
    {
        var found = TryGet<BufferSlot<T>>(entity, out var slot);
        buffer = slot.Buffer!;
        return found;
    }

    /// <summary>Replaces the items of the entity's buffer (adding the buffer when missing) and returns it.</summary>
    public EntityBuffer<T> SetBuffer<T>(EntityId entity, ReadOnlySpan<T> items) where T : struct
    {
        var buffer = TryGetBuffer<T>(entity, out var existing) ? existing : AddBuffer<T>(entity);
        buffer.CopyFrom(items);
        return buffer;
    }

    public bool RemoveBuffer<T>(EntityId entity) where T : struct
    {
        if (!TryGet<BufferSlot<T>>(entity, out var slot)) return false;
        slot.Buffer.Detach();
        return Remove<BufferSlot<T>>(entity);
    }

    // ---- internals used by queries ----

    internal ComponentPool? PoolById(int id) => id < _pools.Length ? _pools[id] : null;

    internal ComponentPool<T>? PoolOrNull<T>()
    {
        var id = ComponentType<T>.Id;
        return id < _pools.Length ? (ComponentPool<T>?)_pools[id] : null;
    }

    internal ComponentPool<T> Pool<T>()
    {
        var id = ComponentType<T>.Id;
        if (id >= _pools.Length) Array.Resize(ref _pools, Math.Max(id + 1, ComponentTypes.Count));
        return (ComponentPool<T>)(_pools[id] ??= new ComponentPool<T>(_versions.Length));
    }

    /// <summary>Live slot indices in creation order (holes compacted away first).</summary>
    internal ReadOnlySpan<int> OrderedIndices()
    {
        if (_orderHoles > 0) Compact();
        return _order.AsSpan(0, _orderCount);
    }

    internal int VersionOf(int index) => _versions[index];

    private void CompactOrGrowOrder()
    {
        if (_orderHoles > _orderCount / 4) Compact();
        if (_orderCount == _order.Length) Array.Resize(ref _order, _order.Length * 2);
    }

    private void Compact()
    {
        var n = 0;
        for (var i = 0; i < _orderCount; i++)
        {
            var index = _order[i];
            if (index < 0) continue;
            _order[n] = index;
            _orderSlot[index] = n;
            n++;
        }
        _orderCount = n;
        _orderHoles = 0;
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref _versions, capacity);
        Array.Resize(ref _orderSlot, capacity);
        foreach (var pool in _pools) pool?.Resize(capacity);
    }

    private void CheckExists(EntityId entity)
    {
        if (!Exists(entity)) throw new InvalidOperationException(entity + " does not exist" + WorldSuffix());
    }

    private InvalidOperationException Missing(EntityId entity, Type type)
    {
        var name = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(BufferSlot<>)
            ? "buffer of " + type.GetGenericArguments()[0].Name
            : "component " + type.Name;
        return new InvalidOperationException(entity + " has no " + name + WorldSuffix());
    }

    private string WorldSuffix() => World is null ? "" : " in world " + World.Name;
}

/// <summary>How a buffer is kept in the component pools (one slot type per item type).</summary>
internal readonly record struct BufferSlot<T>(EntityBuffer<T> Buffer) : IBufferSlot where T : struct
{
    public EntityBuffer Untyped => Buffer;
}
