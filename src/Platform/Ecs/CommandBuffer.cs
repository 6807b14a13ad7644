namespace Platform.Ecs;

/// <summary>
/// Structural changes recorded now and applied later by <see cref="Playback"/>, in recording order.
/// Values and buffer items are copied when recorded. At playback a command whose entity no longer exists
/// is skipped. Playback empties the buffer; a system's own buffer (<see cref="EcsSystem.Commands"/>) is
/// played back right after the system's step.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<Action<EntityStore>> _commands = [];

    public int Count => _commands.Count;

    public void Set<T>(EntityId entity, T value) where T : struct =>
        _commands.Add(store => { if (store.Exists(entity)) store.Set(entity, value); });

    public void Add<T>(EntityId entity, T value = default) where T : struct =>
        _commands.Add(store => { if (store.Exists(entity)) store.Add(entity, value); });

    public void Remove<T>(EntityId entity) where T : struct =>
        _commands.Add(store => store.Remove<T>(entity));

    /// <summary>Replaces the entity's buffer items (adding the buffer when missing).</summary>
    public void SetBuffer<T>(EntityId entity, ReadOnlySpan<T> items) where T : struct
    {
        var copy = items.ToArray();
        _commands.Add(store => { if (store.Exists(entity)) store.SetBuffer<T>(entity, copy); });
    }

    /// <summary>Appends one item to the entity's buffer (adding the buffer when missing).</summary>
    public void AppendToBuffer<T>(EntityId entity, T item) where T : struct =>
        _commands.Add(store =>
        {
            if (!store.Exists(entity)) return;
            var buffer = store.TryGetBuffer<T>(entity, out var existing) ? existing : store.AddBuffer<T>(entity);
            buffer.Add(item);
        });

    public void Destroy(EntityId entity) => _commands.Add(store => store.Destroy(entity));

    /// <summary>Applies every command to the store in recording order and empties the buffer. Commands
    /// recorded while playing back run in the same playback, after the others.</summary>
    public void Playback(EntityStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        try
        {
            for (var i = 0; i < _commands.Count; i++) _commands[i](store);
        }
        finally
        {
            _commands.Clear();
        }
    }

    public void Clear() => _commands.Clear();
}
