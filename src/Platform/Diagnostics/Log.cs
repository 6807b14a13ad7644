// The engine's log: info, warning and error lines, fanned out to sinks.
//
// Contract:
// - Thread-safe: any thread may log; sinks are called on the logging thread, under no lock of ours.
// - Lines are written as given (no prefix is added to the message); a sink adds what it wants. A
//   message longer than MaxMessageLength characters is cut there, once, before captures and sinks see
//   it, and ends with the marker "… [cut N chars]" (N: the characters dropped), so one huge value (a
//   table cell, a server answer) cannot flood the log.
// - The sinks are the running host's (Host.LogSinks): a line reaches the sinks of the host that runs in
//   the flow that logs it. Work a host's flow hands to other threads (tasks, awaits, threads it starts,
//   requests, Java threads it posts to) carries the host along, so it logs there too. A line logged where
//   no host runs (before the host is made, after it is gone, a thread started outside every host's flow)
//   goes to the process's DefaultSinks. A host starts with a copy of the defaults, so a program that
//   adds its sinks (a log file) to the defaults before it makes its host gets every line in them, from
//   whichever thread. AddSink, RemoveSink, SetSinks and MinimumSinkLevel act on the sinks of the
//   running host, or on the defaults where none runs.
// - LogCapture (tests) sees the lines logged in its own async flow, so parallel tests do not mix.
// - A sink that throws is dropped from that call only; logging never throws.
using Platform.Hosting;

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
    /// <summary>Longest message written; a longer one is cut to this length and marked.</summary>
    public const int MaxMessageLength = 16 * 1024;

    /// <summary>The sinks of lines logged where no host runs, and the ones each new host starts with.</summary>
    public static LogSinks DefaultSinks { get; } = new();

    /// <summary>The sinks of the host running in this flow, or the defaults where none runs.</summary>
    public static LogSinks Sinks => Host.Current?.LogSinks ?? DefaultSinks;

    /// <summary>Lowest level written to the sinks (captures see every line).</summary>
    public static LogLevel MinimumSinkLevel
    {
        get => Sinks.MinimumLevel;
        set => Sinks.MinimumLevel = value;
    }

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

    public static void AddSink(ILogSink sink) => Sinks.Add(sink);

    public static void RemoveSink(ILogSink sink) => Sinks.Remove(sink);

    /// <summary>Replaces every sink (for instance to silence the console in a benchmark).</summary>
    public static void SetSinks(params ILogSink[] sinks) => Sinks.Set(sinks);

    /// <summary>The running host's sinks (the defaults where none runs) back to the console sink alone and
    /// the Info level, as at start.</summary>
    public static void Reset() => Sinks.Reset();

    public static void Write(in LogEntry entry)
    {
        var written = entry.Message.Length > MaxMessageLength ? entry with { Message = Cut(entry.Message) } : entry;
        LogCapture.Offer(written);
        Sinks.Write(written);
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
