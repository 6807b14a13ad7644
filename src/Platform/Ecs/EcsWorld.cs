// The entity-component-system layer: named worlds of value-type components and the systems over them.
//
// Shape:
//   EcsWorld.Create(name) / EcsWorld.Find(name) / world.Dispose()      named worlds, one store each
//   world.Store : EntityStore                                           entities and their components
//     Create() -> EntityId (index, version); Exists; Destroy; DestroyAll(query); AllEntities()
//     Has/Get/Ref/TryGet/Set (set or add)/Add/Remove<T>                 struct components; empty struct = tag
//     HasBuffer/AddBuffer/GetBuffer/TryGetBuffer/SetBuffer/RemoveBuffer<T>   dynamic buffers (EntityBuffer<T>)
//     Query() -> Query: All<T>, None<T>, WithBuffer<T>, WithoutBuffer<T>, Where<T>(value) (shared value filter);
//                       Count, ToArray, FirstOrNull, foreach, ForEach(...), Visit(...)
//   CommandBuffer: Set/Add/Remove/SetBuffer/AppendToBuffer/Destroy, Playback(store) in recording order
//   EcsSystem: OnCreate / OnTick / OnDestroyed, Enabled, Commands (played back after each step)
//   SystemGroup: an EcsSystem running its members by (order value, then insertion); world.Root is one
//   world.GetOrCreateSystem<T>() / GetSystem<T>() / DestroySystem<T>(); world.Tick() runs world.Root once
//
// Contract:
// - Ordering: queries return entities in creation order; groups run members in ascending order value,
//   ties in insertion order; command buffers apply in recording order.
// - Threading: none. Everything runs on the caller's thread (the main thread); nothing is locked.
// - Lifetime: a world lives from Create until Dispose. Dispose destroys its systems (OnDestroyed, in
//   reverse creation order), then every entity, and forgets the name; the name can then be used again.
//   Entities, buffers and systems of a disposed world are dead (Exists false, buffers invalid).
// - Names belong to the running host: Create, Find and All see the worlds made in its flow, and the
//   host's worlds are disposed when it is. Worlds made where no host runs (a tool, a benchmark) are the
//   process's; the platform's reset disposes those.
using Platform.Hosting;

namespace Platform.Ecs;

public sealed class EcsWorld : IDisposable
{
    private readonly Dictionary<Type, EcsSystem> _systems = [];
    private readonly List<EcsSystem> _systemsInCreationOrder = [];
    private readonly EcsWorlds _registry;

    private EcsWorld(string name, EcsWorlds registry)
    {
        Name = name;
        _registry = registry;
        Store = new EntityStore(this);
        Root = new SystemGroup { World = this };
    }

    public string Name { get; }

    public EntityStore Store { get; }

    /// <summary>The group <see cref="Tick"/> runs.</summary>
    public SystemGroup Root { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The running host's live worlds, oldest first.</summary>
    public static IReadOnlyList<EcsWorld> All => PlatformState.Current.Worlds.All;

    /// <summary>Creates a world under a name no live world of the running host has; throws when the name is taken.</summary>
    public static EcsWorld Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var registry = PlatformState.Current.Worlds;
        if (registry.Contains(name)) throw new InvalidOperationException("a world named " + name + " exists");
        var world = new EcsWorld(name, registry);
        registry.Add(world);
        return world;
    }

    /// <summary>The running host's live world of that name, or null.</summary>
    public static EcsWorld? Find(string name) => PlatformState.Current.Worlds.Find(name);

    /// <summary>The world's system of type T, created (and its OnCreate run) when missing.</summary>
    public T GetOrCreateSystem<T>() where T : EcsSystem, new()
    {
        CheckAlive();
        if (_systems.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var system = new T { World = this };
        _systems.Add(typeof(T), system);
        _systemsInCreationOrder.Add(system);
        system.OnCreate();
        return system;
    }

    /// <summary>The world's system of type T, or null.</summary>
    public T? GetSystem<T>() where T : EcsSystem =>
        _systems.TryGetValue(typeof(T), out var system) ? (T)system : null;

    /// <summary>Destroys the system of type T (taking it out of every group); false when there is none.</summary>
    public bool DestroySystem<T>() where T : EcsSystem
    {
        if (!_systems.Remove(typeof(T), out var system)) return false;
        _systemsInCreationOrder.Remove(system);
        foreach (var group in _systemsInCreationOrder.OfType<SystemGroup>().Append(Root)) group.Remove(system);
        system.IsAlive = false;
        system.OnDestroyed();
        return true;
    }

    /// <summary>Runs <see cref="Root"/> once.</summary>
    public void Tick()
    {
        CheckAlive();
        Root.Tick();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _registry.Remove(this);
        for (var i = _systemsInCreationOrder.Count - 1; i >= 0; i--)
        {
            var system = _systemsInCreationOrder[i];
            system.IsAlive = false;
            system.OnDestroyed();
        }
        _systemsInCreationOrder.Clear();
        _systems.Clear();
        Root.IsAlive = false;
        Store.Clear();
    }

    public override string ToString() => "EcsWorld(" + Name + ")";

    private void CheckAlive()
    {
        if (IsDisposed) throw new ObjectDisposedException("world " + Name);
    }
}
