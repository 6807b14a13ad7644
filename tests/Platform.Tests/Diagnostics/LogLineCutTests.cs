/*
 * Checks how the log shortens an overlong message: one cut, made before captures and sinks get the
 * entry, so both see the same text with the number of characters removed.
 */
using Platform.Diagnostics;
using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Diagnostics;

public sealed class LogLineCutTests : IDisposable
{
    // The sinks belong to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class RecordingSink(string prefix) : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(in LogEntry entry)
        {
            // The unique prefix keeps out other log lines; the lock guards the list should entries
            // come from several threads.
            if (entry.Message.StartsWith(prefix, StringComparison.Ordinal)) lock (Lines) Lines.Add(entry.Message);
        }
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(Log.MaxMessageLength, Log.MaxMessageLength)] // exactly at the limit: kept whole
    [InlineData(Log.MaxMessageLength + 1, Log.MaxMessageLength)]
    [InlineData(5 * 1024 * 1024, Log.MaxMessageLength)] // a 5 MB table cell quoted in an error line
    public void A_long_message_is_cut_once_before_captures_and_sinks_with_the_count_of_what_went(int length, int kept)
    {
        // The prefix has 36 characters (4 and 32), so a length in the rows must not be below that.
        var prefix = "cut-" + Guid.NewGuid().ToString("N");
        var message = prefix + new string('x', length - prefix.Length);
        var sink = new RecordingSink(prefix);
        Log.AddSink(sink);
        using var capture = new LogCapture();
        try
        {
            Log.Error(message);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        // One character over the limit gives the first MaxMessageLength characters and "… [cut 1
        // chars]"; the note itself comes on top of the limit.
        var expected = kept == length ? message : message[..kept] + "… [cut " + (length - kept) + " chars]";
        Assert.Equal([expected], capture.Lines);
        Assert.Equal([expected], sink.Lines);
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        // The emoji takes two UTF-16 units and the limit falls between them. The cut moves back by
        // one, so 2 + 4 = 6 characters go.
        var message = new string('a', Log.MaxMessageLength - 1) + "😀" + "tail";
        using var capture = new LogCapture();
        Log.Info(message);
        var line = Assert.Single(capture.Lines);
        Assert.Equal(new string('a', Log.MaxMessageLength - 1) + "… [cut 6 chars]", line);
    }
}
