/*
 * Points the static hooks of GameScripts at a Lua state, so C# code that asks for a script table
 * or function by path gets it from there until Uninstall resets them.
 */
using Pelmora.Game;
using Platform.Lua;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The running game's tables and functions answered by the script host.</summary>
internal static class ScriptBridge
{
    public static void Install(LuaStateManager scripts)
    {
        GameScripts.TableResolver = path => scripts.GetGameLuaTable(path) is { } table ? new Table(table) : null;
        GameScripts.FunctionCaller = (path, args) =>
        {
            using var f = scripts.GetGameLuaFunction(path);
            // An unknown path gives false instead of an exception.
            if (f is null) return false;
            f.CallMany(args);
            return true;
        };
    }

    public static void Uninstall() => GameScripts.Reset();

    private sealed class Table(LuaTableRef table) : IGameScriptTable
    {
        public object? Get(string key) => table[key];

        public void Set(string key, object? value) => table.Set(key, value);
    }
}
