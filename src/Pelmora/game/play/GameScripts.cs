namespace Pelmora.Game;

/// <summary>A script table the game reads and writes by key.</summary>
internal interface IGameScriptTable
{
    object? Get(string key);

    void Set(string key, object? value);
}

/// <summary>What the running game asks of the scripts: tables and functions by dotted path. Resolved
/// through the script host once it runs; tests install their own resolver.</summary>
internal static class GameScripts
{
    /// <summary>Finds a table by dotted path, or null.</summary>
    public static Func<string, IGameScriptTable?> TableResolver { get; set; } = static _ => null;

    /// <summary>Calls a function by dotted path; false when there is no such function.</summary>
    public static Func<string, object?[], bool> FunctionCaller { get; set; } = static (_, _) => false;

    public static IGameScriptTable? GetTable(string path) => TableResolver(path);

    public static bool Call(string path, params object?[] args) => FunctionCaller(path, args);

    /// <summary>Back to the script host (after a test).</summary>
    public static void Reset()
    {
        TableResolver = static _ => null;
        FunctionCaller = static (_, _) => false;
    }
}
