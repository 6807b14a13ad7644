namespace Tebrin.Core.Tools;

/// <summary>Array-backed binary heap ordered by a caller-given strict test (true when the first element
/// must come out before the second). Not thread-safe: a user sharing a heap between threads locks it.</summary>
public class BinaryHeap<T>
{
    public delegate bool Compare(T a, T b);

    public delegate void OnIndexChange(T a, int index);

    private T[] arr;

    public int Count;

    private readonly Compare compare;

    public OnIndexChange? onIndexChange;

    public BinaryHeap(Compare compare) : this(0, compare) { }

    public BinaryHeap(int count, Compare compare)
    {
        arr = new T[count];
        this.compare = compare;
    }

    /// <summary>Spare capacity included (for tests of the growth rule).</summary>
    public int Capacity => arr.Length;

    public int Push(T val)
    {
        while (Count >= arr.Length)
        {
            var grown = new T[2 * Count + 1];
            Array.Copy(arr, grown, arr.Length);
            arr = grown;
        }
        arr[Count] = val;
        Count += 1;
        return upHeap(Count - 1);
    }

    public T Pop()
    {
        var top = arr[0];
        Count -= 1;
        arr[0] = arr[Count];
        // The vacated slot must not keep the popped element (or what it captures) alive.
        arr[Count] = default!;
        if (Count > 0) downHeap(0);
        return top;
    }

    public T Peek() => arr[0];

    /// <summary>Re-sifts the first element equal to <paramref name="data"/>; its new slot, or -1.</summary>
    public int Update(T data, bool isUp)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < Count; i++)
        {
            if (!comparer.Equals(arr[i], data)) continue;
            return isUp ? upHeap(i) : downHeap(i);
        }
        return -1;
    }

    /// <summary>Like <see cref="Update"/>, for an owner that tracks each element's slot through
    /// <see cref="onIndexChange"/>: re-sifts <paramref name="data"/> from <paramref name="index"/> when that
    /// slot holds it, without the search; any other slot (stale or out of range) falls back to the search.</summary>
    public int Update(T data, int index, bool isUp)
    {
        if ((uint)index < (uint)Count && EqualityComparer<T>.Default.Equals(arr[index], data))
            return isUp ? upHeap(index) : downHeap(index);
        return Update(data, isUp);
    }

    public void Clear()
    {
        arr = [];
        Count = 0;
    }

    private void swap(int v1, int v2)
    {
        (arr[v1], arr[v2]) = (arr[v2], arr[v1]);
        if (onIndexChange is null) return;
        onIndexChange(arr[v1], v1);
        onIndexChange(arr[v2], v2);
    }

    private int upHeap(int now)
    {
        while (now > 0)
        {
            var parent = (now - 1) / 2;
            if (!compare(arr[now], arr[parent])) break;
            swap(now, parent);
            now = parent;
        }
        return now;
    }

    private int downHeap(int now)
    {
        while (true)
        {
            var left = 2 * now + 1;
            if (left >= Count) break;
            var right = left + 1;
            if (right < Count && compare(arr[right], arr[left]) && compare(arr[right], arr[now]))
            {
                swap(now, right);
                now = right;
                continue;
            }
            if (compare(arr[left], arr[now]))
            {
                swap(now, left);
                now = left;
                continue;
            }
            break;
        }
        return now;
    }
}
