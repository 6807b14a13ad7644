// Where log lines go: a set of sinks and the lowest level they are written at. Every host has its own
// (Host.LogSinks), a copy of the process's defaults (Log.DefaultSinks) as they were when the host was
// made; the defaults also take the lines logged where no host runs. Thread-safe: the set is replaced as
// a whole under a lock and read without one, so a sink added while another thread logs sees the next
// line, never half a change.
namespace Platform.Diagnostics;

public sealed class LogSinks
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;
    private volatile LogLevel _minimumLevel;

    /// <summary>The console sink alone, at the Info level.</summary>
    public LogSinks()
    {
        _sinks = [new ConsoleLogSink()];
        _minimumLevel = LogLevel.Info;
    }

    /// <summary>The same sinks and level as <paramref name="copyOf"/> (later changes of either leave the other alone).</summary>
    public LogSinks(LogSinks copyOf)
    {
        ArgumentNullException.ThrowIfNull(copyOf);
        _sinks = copyOf.All;
        _minimumLevel = copyOf._minimumLevel;
    }

    /// <summary>Lowest level written to the sinks (captures see every line).</summary>
    public LogLevel MinimumLevel
    {
        get => _minimumLevel;
        set => _minimumLevel = value;
    }

    /// <summary>The sinks now, in the order they were added.</summary>
    public ILogSink[] All => Volatile.Read(ref _sinks);

    public void Add(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) Volatile.Write(ref _sinks, [.. _sinks, sink]);
    }

    public void Remove(ILogSink sink)
    {
        lock (_gate) Volatile.Write(ref _sinks, _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray());
    }

    /// <summary>Replaces every sink (for instance to silence the console in a benchmark).</summary>
    public void Set(params ILogSink[] sinks)
    {
        lock (_gate) Volatile.Write(ref _sinks, [.. sinks]);
    }

    /// <summary>The console sink alone and the Info level, as at start.</summary>
    public void Reset()
    {
        lock (_gate) Volatile.Write(ref _sinks, [new ConsoleLogSink()]);
        _minimumLevel = LogLevel.Info;
    }

    /// <summary>Writes the line to every sink if it is at the minimum level or above; a sink that throws
    /// is skipped for that line.</summary>
    public void Write(in LogEntry entry)
    {
        if (entry.Level < _minimumLevel) return;
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not break the caller */ }
        }
    }
}
