// The engine's log: info, warning and error lines, fanned out to sinks.
//
// Contract:
// - Thread-safe: any thread may log; sinks are called on the logging thread, under no lock of ours.
// - Lines are written as given (no prefix is added to the message); a sink adds what it wants.
// - LogCapture (tests) sees the lines logged in its own async flow, so parallel tests do not mix.
// - A sink that throws is dropped from that call only; logging never throws.
namespace Platform.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception)
{
    public override string ToString() =>
        Exception is null ? $"[{Level}] {Message}" : $"[{Level}] {Message}\n{Exception}";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>Lowest level written to the sinks (captures see every line).</summary>
    public static LogLevel MinimumSinkLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));

    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, null));

    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message, null));

    public static void Error(string message, Exception exception) =>
        Write(new LogEntry(LogLevel.Error, message, exception));

    /// <summary>An exception as the engine reports one that escaped a callback.</summary>
    public static void Exception(Exception exception) =>
        Write(new LogEntry(LogLevel.Error, exception.GetType().FullName + ": " + exception.Message, exception));

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (for instance to silence the console in a benchmark).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = [.. sinks];
    }

    public static void Write(in LogEntry entry)
    {
        LogCapture.Offer(entry);
        if (entry.Level < MinimumSinkLevel) return;
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not break the caller */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object Gate = new();

    public void Write(in LogEntry entry)
    {
        lock (Gate)
        {
            var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(entry.ToString());
        }
    }
}
