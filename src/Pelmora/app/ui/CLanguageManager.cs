// The localized texts: the language tables live in the scripts, which register their lookup function
// here (GetStringByKeyLuaFunc, through the bindings). GetStringByKey calls it with the key and then each
// further argument, and hands back the text it returns: "" when no function is registered, and "" with a
// logged line when the lookup raises an error or gives back something that is not a text.
using System.Globalization;
using Platform.Diagnostics;
using Platform.Lua;

public class CLanguageManager
{
    public static LuaFunctionRef? GetStringByKeyLuaFunc;

    public static string GetStringByKey(string key, params object?[] args)
    {
        var lookup = GetStringByKeyLuaFunc;
        if (lookup is null) return "";
        object?[] results;
        try
        {
            var call = new object?[args.Length + 1];
            call[0] = key;
            args.CopyTo(call, 1);
            results = lookup.CallMany(call);
        }
        catch (LuaScriptException e)
        {
            Log.Error("the text of \"" + key + "\" could not be looked up: " + e.Message);
            return "";
        }
        if (results.Length > 0 && results[0] is string text) return text;
        var got = results.Length == 0 || results[0] is null ? "nothing" : DescribeValue(results[0]!);
        Log.Warning("the text of \"" + key + "\" is not a text: the lookup gave " + got);
        foreach (var r in results) (r as IDisposable)?.Dispose();
        return "";
    }

    private static string DescribeValue(object value) => value switch
    {
        double d => "the number " + d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        LuaTableRef => "a table",
        LuaFunctionRef => "a function",
        _ => value.GetType().Name,
    };

    /// <summary>No lookup registered (a fresh process).</summary>
    internal static void ResetStatics() => GetStringByKeyLuaFunc = null;
}
