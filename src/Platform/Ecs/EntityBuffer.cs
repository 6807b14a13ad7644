namespace Platform.Ecs;

/// <summary>Base of every dynamic buffer; lets the store detach a buffer when its entity goes.</summary>
public abstract class EntityBuffer
{
    /// <summary>False once the entity or the buffer was removed; a detached buffer refuses every use.</summary>
    public bool IsValid { get; private set; } = true;

    internal void Detach() => IsValid = false;

    private protected void CheckValid()
    {
        if (!IsValid) throw new InvalidOperationException("the buffer's entity or the buffer itself was removed");
    }
}

/// <summary>
/// A growable list of values kept on one entity (see <see cref="EntityStore.AddBuffer{T}"/>). Items keep
/// their insertion order. A handle stays valid until its entity is destroyed or the buffer removed or
/// replaced by <see cref="EntityStore.AddBuffer{T}"/>; <see cref="EntityStore.SetBuffer{T}"/> keeps the
/// handle and replaces the items.
/// </summary>
public sealed class EntityBuffer<T> : EntityBuffer where T : struct
{
    private readonly List<T> _items = [];

    public int Length
    {
        get { CheckValid(); return _items.Count; }
    }

    public T this[int index]
    {
        get { CheckValid(); return _items[index]; }
        set { CheckValid(); _items[index] = value; }
    }

    public void Add(T item)
    {
        CheckValid();
        _items.Add(item);
    }

    public void RemoveAt(int index)
    {
        CheckValid();
        _items.RemoveAt(index);
    }

    public void Clear()
    {
        CheckValid();
        _items.Clear();
    }

    /// <summary>Replaces every item by the given ones, in their order.</summary>
    public void CopyFrom(ReadOnlySpan<T> items)
    {
        CheckValid();
        _items.Clear();
        foreach (var item in items) _items.Add(item);
    }

    public T[] ToArray()
    {
        CheckValid();
        return _items.ToArray();
    }

    public List<T>.Enumerator GetEnumerator()
    {
        CheckValid();
        return _items.GetEnumerator();
    }
}
