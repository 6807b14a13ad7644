// The ordered journal of the SDK stand-ins: every call the program makes on a surface and every
// callback a stand-in delivers, with its argument types and texts, its result or exception, and the
// thread it ran on. Records share their numbering with the Java bridge's journals, so both sort into the
// order the calls happened (Merged, with the running host's Java journal). Thread-safe; holds at most Capacity records (the oldest go).
//
// Secrets never reach it: surfaces wrap keys and tokens with Secret(...), stored as "<redacted>".
//
// WriteTo(path) also writes every later record of this journal and of every host's Java journal to a text
// file, one line each, as it happens (the desktop program keeps one in the data folder); CloseFile stops it.
using System.Collections;
using System.Globalization;
using Platform.Diagnostics;
using Platform.Java;
using Platform.Scene;

namespace Platform.Sdk;

public sealed class SdkJournal
{
    public const string Redacted = "<redacted>";

    private readonly CallRecords<SdkCallRecord> _records = new();
    private readonly object _fileGate = new();
    private StreamWriter? _file;

    /// <summary>How many records are kept (the oldest go).</summary>
    public int Capacity
    {
        get => _records.Capacity;
        set => _records.Capacity = value;
    }

    public IReadOnlyList<SdkCallRecord> Records => _records.ToArray();

    /// <summary>The records of one surface (and method, when given), in order.</summary>
    public IReadOnlyList<SdkCallRecord> Calls(string surface, string? method = null) =>
        _records.Where(r => r.Surface == surface && (method is null || r.Method == method));

    /// <summary>This journal's records and those of the running host's Java bridge (none where no host
    /// runs), in the order they happened, as text lines.</summary>
    public IReadOnlyList<string> Merged()
    {
        var sdk = Records.Select(r => (r.Sequence, Text: r.ToString()));
        var java = (JavaRuntime.CurrentOrNull?.Journal.Records ?? []).Select(r => (r.Sequence, Text: "Java " + r));
        return sdk.Concat(java).OrderBy(r => r.Sequence).Select(r => r.Text).ToArray();
    }

    /// <summary>Marks a value as secret for the journal.</summary>
    public static SecretValue Secret(object? value) => new(value);

    public void Clear() => _records.Clear();

    /// <summary>Blocks until a record that <paramref name="match"/> accepts is in the journal (woken by each
    /// new record, never polling); false after the time-out (10 s when not given). For work the task
    /// library runs on threads no driver tracks (continuations).</summary>
    public bool WaitFor(Func<SdkCallRecord, bool> match, TimeSpan? timeout = null) =>
        _records.WaitFor(match, timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>Writes every later record of this journal and of the Java bridge's to <paramref name="path"/>
    /// (replaced), one line each, flushed as it is written. A second call moves the output to the new file.</summary>
    public void WriteTo(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        lock (_fileGate)
        {
            _file?.Dispose();
            _file = writer;
        }
        JavaJournal.RecordedInAnyRuntime -= OnJavaRecord;
        JavaJournal.RecordedInAnyRuntime += OnJavaRecord;
    }

    public void CloseFile()
    {
        JavaJournal.RecordedInAnyRuntime -= OnJavaRecord;
        lock (_fileGate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    internal void Add(SdkCallKind kind, string surface, string method, IReadOnlyList<object?> args, object? result, Exception? error)
    {
        var types = new Type?[args.Count];
        var texts = new string[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            types[i] = args[i] is SecretValue secret ? secret.Value?.GetType() : args[i]?.GetType();
            texts[i] = Format(args[i]);
        }
        var resultText = error is null && result is not null ? Format(result) : null;
        var errorText = error?.GetType().FullName;
        var thread = Thread.CurrentThread;
        var record = _records.Add(sequence => new SdkCallRecord(sequence, kind, surface, method, types, texts, resultText, errorText,
            thread.ManagedThreadId, thread.Name));
        WriteLine(record.Sequence, record.ThreadId, record.ThreadName, record.ToString());
    }

    private void OnJavaRecord(JavaCallRecord record) =>
        WriteLine(record.Sequence, record.ThreadId, record.ThreadName, "Java " + record);

    private void WriteLine(long sequence, int threadId, string? threadName, string text)
    {
        lock (_fileGate)
        {
            if (_file is null) return;
            try
            {
                _file.WriteLine(sequence.ToString(CultureInfo.InvariantCulture) + " [" +
                    (threadName ?? "thread " + threadId.ToString(CultureInfo.InvariantCulture)) + "] " + text);
            }
            catch (IOException e)
            {
                _file.Dispose();
                _file = null;
                Log.Warning("the SDK journal file cannot be written any more: " + e.Message);
            }
        }
    }

    internal static string Format(object? value) => value switch
    {
        null => "null",
        SecretValue => Redacted,
        string s => s,
        bool b => b ? "true" : "false",
        Delegate => "callback",
        Component c => c.IsAlive ? c.Owner.Name : "destroyed",
        IDictionary map => "{" + string.Join(", ", map.Keys.Cast<object>().Select(k => Format(k) + ": " + Format(map[k]))) + "}",
        IEnumerable<KeyValuePair<string, string>> pairs => "{" + string.Join(", ", pairs.Select(p => p.Key + ": " + p.Value)) + "}",
        IEnumerable<KeyValuePair<string, object?>> pairs => "{" + string.Join(", ", pairs.Select(p => p.Key + ": " + Format(p.Value))) + "}",
        IEnumerable items and not string => "[" + string.Join(", ", items.Cast<object?>().Select(Format)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? value.GetType().Name,
    };
}
