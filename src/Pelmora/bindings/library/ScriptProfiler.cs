// The scripts' profiler, one per script state: named sections timed on the real clock. Begin(name) opens a
// section, End() closes the innermost one and gives its seconds; Total(name) sums a section's closed runs.
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Platform.Lua;

internal sealed class ScriptProfiler
{
    private static readonly ConditionalWeakTable<LuaVm, ScriptProfiler> PerState = [];

    private readonly Stack<(string Name, long Start)> _open = new();
    private readonly Dictionary<string, double> _totals = new(StringComparer.Ordinal);

    public static ScriptProfiler Of(LuaVm state) => PerState.GetValue(state, static _ => new ScriptProfiler());

    public void Begin(string name) => _open.Push((name, Stopwatch.GetTimestamp()));

    public double End()
    {
        if (_open.Count == 0) throw new LuaScriptException("Profiler.End without Begin");
        var (name, start) = _open.Pop();
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        _totals[name] = _totals.GetValueOrDefault(name) + seconds;
        return seconds;
    }

    public double Total(string name) => _totals.GetValueOrDefault(name);
}
