// Script binding of the log uploader (module Tebrin.Logger): BigQueryLoggerManager (class with "New") and
// BigQueryDataSet (reached through AddSet and GetSet). A record's data is JSON text (or a JSON object held
// by a script); the two LogDelay and LogImmediately signatures are told apart by the data's type.
using System.Text.Json.Nodes;
using Platform.Lua;
using Tebrin.Logger;

/// <summary>
/// Lets scripts create a log manager, obtain named data sets from it and hand records to those
/// sets. Overloaded calls are resolved by hand from argument count and Lua type, where the object
/// before the colon is argument 1 and the script's own arguments start at 2. Both logging methods
/// run through Log, and Required turns a missing text into a script error.
/// </summary>
internal static class BigQueryLoggerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<BigQueryLoggerManager>();
        r.Constructor(() => new BigQueryLoggerManager());
        // manager:AddSet("a") has Count 2 and manager:AddSet("a", 5) has Count 3; other shapes
        // raise the no-overload error.
        r.Function("AddSet", c => c.Count switch
        {
            2 when c.Is<string>(2) => c.Push(c.CheckSelf<BigQueryLoggerManager>().AddSet(Required(c.CheckString(2)))),
            3 when c.Is<string>(2) && c.Is<int>(3) => c.Push(c.CheckSelf<BigQueryLoggerManager>().AddSet(Required(c.CheckString(2)), c.CheckInt(3))),
            _ => throw c.NoOverload(),
        });
        // A nil name gives nil at once, without asking the manager, whereas AddSet raises an error
        // for a missing name.
        r.MethodFunc<BigQueryLoggerManager, string?, BigQueryDataSet?>("GetSet", (m, name) => name is null ? null : m.GetSet(name));
        r.Method<BigQueryLoggerManager>("ClearSets", m => m.ClearSets());
        r.Method<BigQueryLoggerManager>("Init", m => m.Init());
        r.Function("SetPath", c =>
        {
            switch (c.Count)
            {
                case 2 when c.Is<string>(2):
                    // A null path is passed on as empty text instead of being refused. The 0
                    // returned is the number of results left for Lua.
                    c.CheckSelf<BigQueryLoggerManager>().SetPath(c.CheckString(2) ?? "");
                    return 0;
                case 3 when c.Is<string>(2) && c.Is<int>(3):
                    c.CheckSelf<BigQueryLoggerManager>().SetPath(c.CheckString(2) ?? "", c.CheckInt(3));
                    return 0;
                default:
                    throw c.NoOverload();
            }
        });
        r.Method<BigQueryLoggerManager, uint>("Update", (m, frame) => m.Update(frame));
        r.Method<BigQueryLoggerManager>("OnPause", m => m.OnPause());
        r.Method<BigQueryLoggerManager>("OnResume", m => m.OnResume());
        r.Method<BigQueryLoggerManager>("OnDestroy", m => m.OnDestroy());
        r.EndClass();

        // Has no constructor, so scripts get sets only from a manager.
        r.BeginClass<BigQueryDataSet>();
        r.Function("LogImmediately", c => Log(c, immediately: true));
        r.Function("LogDelay", c => Log(c, immediately: false));
        r.MethodFunc<BigQueryDataSet, string>("ToString", s => s.ToString());
        r.EndClass();
    }

    // set:LogDelay(tableName, jsonText | jsonObject), set:LogImmediately(...)
    private static int Log(LuaCall c, bool immediately)
    {
        // Needs exactly the set, a table name and the data. The shape is checked before the set
        // itself is read.
        if (c.Count != 3 || !c.Is<string>(2)) throw c.NoOverload();
        var set = c.CheckSelf<BigQueryDataSet>();
        var table = Required(c.CheckString(2));
        // Text is passed on as text, without being parsed here, and a held JsonObject goes to the
        // other overload. Data of another type, such as a plain Lua table, raises the no-overload
        // error.
        if (c.Is<string>(3))
        {
            var text = Required(c.CheckString(3));
            if (immediately) set.LogImmediately(table, text);
            else set.LogDelay(table, text);
        }
        else if (c.Is<JsonObject>(3))
        {
            var data = c.Check<JsonObject>(3);
            if (immediately) set.LogImmediately(table, data);
            else set.LogDelay(table, data);
        }
        else
        {
            throw c.NoOverload();
        }
        return 0;
    }

    /// <summary>
    /// Raises a LuaScriptException for null only; empty text passes.
    /// </summary>
    private static string Required(string? text) => text ?? throw new LuaScriptException("a text is required");
}
