// The named ECS worlds of one host (or of the process, for worlds made where no host runs: a tool, a
// benchmark). Main thread of that host.
namespace Platform.Ecs;

internal sealed class EcsWorlds
{
    private readonly Dictionary<string, EcsWorld> _byName = new(StringComparer.Ordinal);
    private readonly List<EcsWorld> _live = [];

    public IReadOnlyList<EcsWorld> All => _live.ToArray();

    public EcsWorld? Find(string name) => _byName.GetValueOrDefault(name);

    public bool Contains(string name) => _byName.ContainsKey(name);

    public void Add(EcsWorld world)
    {
        _byName.Add(world.Name, world);
        _live.Add(world);
    }

    public void Remove(EcsWorld world)
    {
        if (_byName.TryGetValue(world.Name, out var named) && ReferenceEquals(named, world)) _byName.Remove(world.Name);
        _live.Remove(world);
    }

    /// <summary>Disposes every live world, newest first.</summary>
    public void DisposeAll()
    {
        while (_live.Count > 0) _live[^1].Dispose(); // a world leaves the list as it is disposed
    }
}
