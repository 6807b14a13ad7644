// Captures log lines for tests. A capture sees the lines written in the async flow it was created in
// (and in tasks started from it); nested captures all see them. Dispose ends the capture.
namespace Platform.Diagnostics;

public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture[]?> Active = new();
    private readonly List<LogEntry> _entries = [];
    private readonly LogCapture[]? _previous;
    private bool _disposed;

    public LogCapture()
    {
        _previous = Active.Value;
        Active.Value = _previous is null ? [this] : [.. _previous, this];
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Message).ToArray();

    public IReadOnlyList<string> LinesAt(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    internal static void Offer(in LogEntry entry)
    {
        var active = Active.Value;
        if (active is null) return;
        foreach (var capture in active)
        {
            if (capture._disposed) continue;
            lock (capture._entries) capture._entries.Add(entry);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Active.Value = _previous;
    }
}
