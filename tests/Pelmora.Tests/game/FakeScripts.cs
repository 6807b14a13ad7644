/*
 * Stands in for the script host by setting the two static hooks of GameScripts, one that finds
 * tables and one that calls functions. A test fills Tables through the indexer and Functions by
 * path, then reads Calls. The hooks stay set until Dispose resets the statics.
 */
using Pelmora.Game;

namespace Pelmora.Tests.game;

/// <summary>Script tables as dictionaries and a record of script calls, installed in place of the script host.</summary>
internal sealed class FakeScripts : IDisposable
{
    public sealed class Table : IGameScriptTable
    {
        public Dictionary<string, object?> Values { get; } = new(StringComparer.Ordinal);

        public object? Get(string key) => Values.GetValueOrDefault(key);

        public void Set(string key, object? value) => Values[key] = value;
    }

    public Dictionary<string, Table> Tables { get; } = new(StringComparer.Ordinal);

    public List<(string Path, object?[] Args)> Calls { get; } = [];

    public Dictionary<string, Action<object?[]>> Functions { get; } = new(StringComparer.Ordinal);

    public FakeScripts()
    {
        GameScripts.TableResolver = path => Tables.GetValueOrDefault(path);
        GameScripts.FunctionCaller = (path, args) =>
        {
            // Recorded before the lookup, so a call to an unregistered path is listed as well,
            // although it returns false.
            Calls.Add((path, args));
            if (!Functions.TryGetValue(path, out var f)) return false;
            f(args);
            return true;
        };
    }

    public Table this[string path]
    {
        get
        {
            // Reading through the indexer creates a missing table, whereas the resolver above
            // answers null for a path no test has touched.
            if (!Tables.TryGetValue(path, out var t)) Tables[path] = t = new Table();
            return t;
        }
    }

    public void Dispose() => SystemStatics.Reset();
}
