// The ordered record of every call across the Java bridge, so tests can check which Java members were
// reached, with which argument types and orders, and on which thread. Thread-safe. Holds at most
// Capacity records (the oldest are dropped), so a long desktop run does not grow without end.
// Secrets never reach it: the simulated classes mark secret arguments and results, and the journal
// stores "<redacted>" for them. Records are numbered from the counter every call journal shares, so they
// sort into one order with the SDK stand-ins' records.
using System.Globalization;
using Platform.Diagnostics;

namespace Platform.Java;

public sealed class JavaJournal
{
    public const string Redacted = "<redacted>";

    private readonly CallRecords<JavaCallRecord> _records = new();

    /// <summary>How many records are kept (the oldest go).</summary>
    public int Capacity
    {
        get => _records.Capacity;
        set => _records.Capacity = value;
    }

    public IReadOnlyList<JavaCallRecord> Records => _records.ToArray();

    /// <summary>The records of calls to <paramref name="member"/> of <paramref name="className"/>, in order.</summary>
    public IReadOnlyList<JavaCallRecord> Calls(string className, string member) =>
        _records.Where(r => r.ClassName == className && r.Member == member);

    public void Clear() => _records.Clear();

    /// <summary>Raised after a record is added to the journal of any runtime (every host has one), on the
    /// calling thread, outside the journal's lock: for a process-wide observer such as the SDK journal's file.</summary>
    internal static event Action<JavaCallRecord>? RecordedInAnyRuntime;

    internal void Add(JavaCallKind kind, string className, string member, IReadOnlyList<object?> args,
        Func<int, bool> isSecret, object? result, Exception? error)
    {
        var types = new Type?[args.Count];
        var texts = new string[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            types[i] = args[i]?.GetType();
            texts[i] = isSecret(i) ? Redacted : Format(args[i]);
        }
        string? resultText = error is null && result is not null ? (isSecret(-1) ? Redacted : Format(result)) : null;
        string? errorText = error is null ? null : error is JavaException je ? je.JavaClassName : error.GetType().FullName;
        var thread = Thread.CurrentThread;
        var record = _records.Add(sequence => new JavaCallRecord(sequence, kind, className, member, types, texts, resultText, errorText,
            thread.ManagedThreadId, thread.Name));
        RecordedInAnyRuntime?.Invoke(record);
    }

    internal static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        JavaObject o => o.ClassName,
        SimulatedJavaObject o => o.ClassName,
        JavaProxy p => p.InterfaceName,
        JavaClass c => "class " + c.Name,
        string[] a => "[" + string.Join(", ", a) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.GetType().Name,
    };
}
