using System.Runtime.InteropServices;

namespace Platform.Ecs;

// Component storage: one pool per component type and store, indexed directly by entity slot index.
// Type ids are process-wide so that every store can keep its pools in a plain array.
internal static class ComponentTypes
{
    private static int _count;

    internal static int Count => Volatile.Read(ref _count);

    internal static int Next() => Interlocked.Increment(ref _count) - 1;
}

internal static class ComponentType<T>
{
    internal static readonly int Id = ComponentTypes.Next();
}

internal abstract class ComponentPool
{
    internal bool[] Present = [];

    internal abstract void Resize(int capacity);

    internal abstract void Clear(int index);
}

internal sealed class ComponentPool<T> : ComponentPool
{
    private static readonly bool HoldsBuffers = typeof(IBufferSlot).IsAssignableFrom(typeof(T));

    internal T[] Values = [];

    // The first value slot, for walks that index by the slot of a live entity (always below the
    // capacity, which every pool of a store shares), without a bounds check per access.
    internal ref T First => ref MemoryMarshal.GetArrayDataReference(Values);

    internal ComponentPool(int capacity) => Resize(capacity);

    internal override void Resize(int capacity)
    {
        if (capacity <= Present.Length) return;
        Array.Resize(ref Present, capacity);
        Array.Resize(ref Values, capacity);
    }

    internal override void Clear(int index)
    {
        if (!Present[index]) return;
        Present[index] = false;
        if (HoldsBuffers) ((IBufferSlot)Values[index]!).Untyped.Detach();
        Values[index] = default!;
    }
}

internal interface IBufferSlot
{
    EntityBuffer Untyped { get; }
}
