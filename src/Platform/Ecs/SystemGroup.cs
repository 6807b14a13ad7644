namespace Platform.Ecs;

/// <summary>
/// A system that runs other systems: each step runs its members in ascending order value, members of
/// equal order value in the order they were added. A system may sit in several groups. Changing the
/// members during the group's step takes effect from the next step. A disabled group runs nothing.
/// </summary>
public class SystemGroup : EcsSystem
{
    private readonly List<(EcsSystem System, int Order)> _members = [];
    private EcsSystem[]? _runOrder;

    public IReadOnlyList<EcsSystem> Systems => RunOrder();

    /// <summary>Adds the system (once: a second add of the same system does nothing).</summary>
    public void Add(EcsSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_members.Exists(m => ReferenceEquals(m.System, system))) return;
        _members.Add((system, order));
        _runOrder = null;
    }

    public bool Remove(EcsSystem system)
    {
        var removed = _members.RemoveAll(m => ReferenceEquals(m.System, system)) > 0;
        if (removed) _runOrder = null;
        return removed;
    }

    public bool Contains(EcsSystem system) => _members.Exists(m => ReferenceEquals(m.System, system));

    /// <summary>Reorders the members of equal order value with the comparison (stable).</summary>
    public void Sort(Comparison<EcsSystem> comparison)
    {
        var sorted = _members.OrderBy(m => m.Order).ThenBy(m => m.System, Comparer<EcsSystem>.Create(comparison)).ToList();
        _members.Clear();
        _members.AddRange(sorted);
        _runOrder = null;
    }

    protected internal override void OnTick()
    {
        foreach (var system in RunOrder())
        {
            if (system.IsAlive) system.Tick();
        }
    }

    private EcsSystem[] RunOrder() =>
        _runOrder ??= _members.OrderBy(m => m.Order).Select(m => m.System).ToArray();
}
