// The engine's log: info, warning and error lines, fanned out to sinks.
//
// Contract:
// - Thread-safe: any thread may log; sinks are called on the logging thread, under no lock of ours.
// - Lines are written as given (no prefix is added to the message); a sink adds what it wants. A
//   message longer than MaxMessageLength characters is cut there, once, before captures and sinks see
//   it, and ends with the marker "… [cut N chars]" (N: the characters dropped), so one huge value (a
//   table cell, a server answer) cannot flood the log.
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

    /// <summary>Longest message written; a longer one is cut to this length and marked.</summary>
    public const int MaxMessageLength = 16 * 1024;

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

    /// <summary>The first MaxMessageLength characters (a surrogate pair is not split) and the marker.</summary>
    private static string Cut(string message)
    {
        var keep = MaxMessageLength;
        if (char.IsHighSurrogate(message[keep - 1])) keep--;
        return string.Concat(message.AsSpan(0, keep), "… [cut ",
            (message.Length - keep).ToString(System.Globalization.CultureInfo.InvariantCulture), " chars]");
    }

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

    /// <summary>The console sink alone and the Info level, as at start.</summary>
    public static void Reset()
    {
        lock (Gate) _sinks = [new ConsoleLogSink()];
        MinimumSinkLevel = LogLevel.Info;
    }

    public static void Write(in LogEntry entry)
    {
        var written = entry.Message.Length > MaxMessageLength ? entry with { Message = Cut(entry.Message) } : entry;
        LogCapture.Offer(written);
        if (written.Level < MinimumSinkLevel) return;
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(written); }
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
