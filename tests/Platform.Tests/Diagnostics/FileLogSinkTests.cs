/*
 * Checks the log file a run writes and its handover to the next run. Opening a sink moves an
 * existing log to the previous path and starts an empty one. Each test works in its own temporary
 * folder, removed afterwards.
 */
using Platform.Diagnostics;
using Xunit;

namespace Platform.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pelmora-log-").FullName;

    public void Dispose()
    {
        // A file that is still held must not turn a passed test into a failed one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string LogPath => Path.Combine(_folder, "log.txt");

    private string PreviousPath => Path.Combine(_folder, "log.prev.txt");

    /// <summary>
    /// The sink still has the file open for writing, so the reader must allow write sharing or the
    /// open can be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Lines_are_written_as_the_console_shows_them_and_can_be_read_while_the_run_goes_on()
    {
        using var sink = FileLogSink.Open(LogPath, PreviousPath);
        var error = new LogEntry(LogLevel.Error, "download failed: 合并", new InvalidOperationException("no route"));
        sink.Write(new LogEntry(LogLevel.Info, "start game0", null));
        sink.Write(error);

        // Read before the sink is disposed, so a line must reach the file as soon as it is
        // written. Lines end in "\n" on any platform.
        Assert.Equal("[Info] start game0\n" + error + "\n", ReadShared(LogPath));
        Assert.Contains("System.InvalidOperationException: no route", ReadShared(LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Each_run_keeps_the_file_of_the_run_before_it_and_only_that_one()
    {
        // The sink is disposed at the end of each pass, as at the end of a run. The third open
        // replaces "first" with "second" at the previous path.
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = FileLogSink.Open(LogPath, PreviousPath);
            sink.Write(new LogEntry(LogLevel.Info, run + " run", null));
        }

        Assert.Equal("[Info] third run\n", File.ReadAllText(LogPath));
        Assert.Equal("[Info] second run\n", File.ReadAllText(PreviousPath));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void Lines_after_dispose_are_dropped_without_an_error()
    {
        var sink = FileLogSink.Open(LogPath, PreviousPath);
        sink.Dispose();
        sink.Write(new LogEntry(LogLevel.Warning, "late", null));
        Assert.Equal("", File.ReadAllText(LogPath));
    }
}
