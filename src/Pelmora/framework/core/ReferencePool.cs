namespace Tebrin.Core;

/// <summary>Per-type first-in first-out free lists. Objects are neither reset when returned nor when handed
/// out; an object already waiting in its pool is not queued a second time. Main thread only.</summary>
public class ReferencePool
{
    private static readonly Dictionary<Type, ReferencePool> _dictionary = [];

    private readonly Queue<IReference> _queue = new();
    private readonly HashSet<IReference> _queued = new(ReferenceEqualityComparer.Instance);

    public int Count => _queue.Count;

    public static ReferencePool GetReferencePool<T>() => PoolOf(typeof(T));

    public static T GetReference<T>() where T : IReference, new() => GetReferencePool<T>().GetAReference<T>();

    public static void CollectReference(IReference t) => PoolOf(t.GetType()).CollectAReference(t);

    public T GetAReference<T>() where T : IReference, new()
    {
        if (_queue.Count == 0) return new T();
        var item = _queue.Dequeue();
        _queued.Remove(item);
        return (T)item;
    }

    public void CollectAReference(IReference t)
    {
        if (!_queued.Add(t)) return;
        _queue.Enqueue(t);
    }

    private static ReferencePool PoolOf(Type type)
    {
        if (!_dictionary.TryGetValue(type, out var pool))
        {
            pool = new ReferencePool();
            _dictionary[type] = pool;
        }
        return pool;
    }

    internal static void ResetStatics() => _dictionary.Clear();
}
