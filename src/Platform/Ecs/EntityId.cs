namespace Platform.Ecs;

/// <summary>
/// An entity of one <see cref="EntityStore"/>: a slot index and the version the slot had when the entity
/// was created. Destroying an entity bumps its slot's version, so an old handle never names the entity
/// that later reuses the slot. <see cref="Null"/> (0, 0) never names a live entity (versions start at 1).
/// Equality and hashing use both numbers; ordering compares the index, then the version.
/// </summary>
public readonly record struct EntityId(int Index, int Version) : IComparable<EntityId>
{
    public static readonly EntityId Null = default;

    public bool IsNull => Version == 0;

    public int CompareTo(EntityId other)
    {
        var byIndex = Index.CompareTo(other.Index);
        return byIndex != 0 ? byIndex : Version.CompareTo(other.Version);
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Entity({Index}:{Version})");
}
