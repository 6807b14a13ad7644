using Platform.Diagnostics;
using Platform.Lua;
using Tebrin.Core;

namespace Pelmora.Game;

/// <summary>A script table the game reads and writes by key.</summary>
internal interface IGameScriptTable
{
    object? Get(string key);

    void Set(string key, object? value);
}

/// <summary>What the running game asks of the scripts: tables and functions by dotted path, resolved
/// through the registered script host (<see cref="LuaStateManager"/>); without one there are no tables
/// and no functions. Tests may install their own resolver. Main thread.</summary>
internal static class GameScripts
{
    /// <summary>Finds a table by dotted path, or null.</summary>
    public static Func<string, IGameScriptTable?> TableResolver { get; set; } = HostTable;

    /// <summary>Calls a function by dotted path; false when there is no such function.</summary>
    public static Func<string, object?[], bool> FunctionCaller { get; set; } = HostCall;

    public static IGameScriptTable? GetTable(string path) => TableResolver(path);

    public static bool Call(string path, params object?[] args) => FunctionCaller(path, args);

    /// <summary>Whether a script host is registered (none during a soft restart).</summary>
    public static bool HasHost => Host is not null;

    /// <summary>Notes a call for the scripts that found no script host (a soft restart: the scripts it was
    /// meant for are gone, the next ones are not up): it is dropped.</summary>
    public static void Dropped(string what) => Log.Info(what + " dropped: no script host");

    /// <summary>Back to the script host (after a test).</summary>
    public static void Reset()
    {
        TableResolver = HostTable;
        FunctionCaller = HostCall;
    }

    private static LuaStateManager? Host => GameManager.HasInstance ? GameManager.Instance.GetManager<LuaStateManager>() : null;

    private static IGameScriptTable? HostTable(string path) =>
        Host?.GetGameLuaTable(path) is { } table ? new LuaScriptTable(table) : null;

    // A script error inside the function is logged with its traceback and counts as called: the
    // function exists, and the game goes on with its step.
    private static bool HostCall(string path, object?[] args)
    {
        using var function = Host?.GetGameLuaFunction(path);
        if (function is null) return false;
        try
        {
            function.CallMany(args);
        }
        catch (LuaScriptException e)
        {
            Log.Error(path + " failed: " + e.FullText);
        }
        return true;
    }

    /// <summary>A handle on a live script table; keys are plain field names.</summary>
    private sealed class LuaScriptTable(LuaTableRef table) : IGameScriptTable, IDisposable
    {
        public object? Get(string key) => table[key];

        public void Set(string key, object? value) => table[key] = value;

        public void Dispose() => table.Dispose();
    }
}
