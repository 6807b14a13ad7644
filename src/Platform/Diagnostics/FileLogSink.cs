// A log sink that writes every line to a file, as the console shows it. Opening moves the file an earlier
// run left to the "previous" name (replacing the one before), so the last two runs are kept. Each line is
// flushed as it is written, so a crash keeps everything logged before it. Thread-safe.
namespace Platform.Diagnostics;

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private bool _disposed;

    private FileLogSink(StreamWriter writer, string path)
    {
        _writer = writer;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Starts a new log at <paramref name="path"/>; the file already there becomes
    /// <paramref name="previousPath"/>.</summary>
    public static FileLogSink Open(string path, string previousPath)
    {
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        if (File.Exists(full)) File.Move(full, System.IO.Path.GetFullPath(previousPath), overwrite: true);
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        return new FileLogSink(writer, full);
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _writer.WriteLine(entry.ToString());
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
    }
}
