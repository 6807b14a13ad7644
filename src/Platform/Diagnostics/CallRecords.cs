namespace Platform.Diagnostics;

/// <summary>The store under a call journal: its records in the order they were numbered, at most
/// <see cref="Capacity"/> of them (the oldest go), so a long run does not grow without end. A record is
/// numbered from <see cref="CallSequence"/> and added under one lock, so the journal's order is the
/// numbers' order. Thread-safe; each new record wakes <see cref="WaitFor"/>.</summary>
internal sealed class CallRecords<T>
{
    private readonly object _gate = new();
    private readonly Queue<T> _records = new();

    public int Capacity { get; set; } = 10_000;

    public T[] ToArray()
    {
        lock (_gate) return _records.ToArray();
    }

    public T[] Where(Func<T, bool> match)
    {
        lock (_gate) return _records.Where(match).ToArray();
    }

    public void Clear()
    {
        lock (_gate) _records.Clear();
    }

    /// <summary>Adds the record <paramref name="make"/> builds around the next sequence number.</summary>
    public T Add(Func<long, T> make)
    {
        lock (_gate)
        {
            var record = make(CallSequence.Next());
            _records.Enqueue(record);
            while (_records.Count > Math.Max(1, Capacity)) _records.Dequeue();
            Monitor.PulseAll(_gate);
            return record;
        }
    }

    /// <summary>Blocks until a record that <paramref name="match"/> accepts is held (woken by each new
    /// record, never polling); false after <paramref name="timeout"/>.</summary>
    public bool WaitFor(Func<T, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!_records.Any(match))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _records.Any(match);
            }
            return true;
        }
    }
}
