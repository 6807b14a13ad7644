// Script binding of Tebrin.Core.Tools.PlayerPrefsManager (static library).
using Platform.Lua;
using Tebrin.Core.Tools;

/// <summary>
/// Gives Lua typed reads and writes of preferences as a static library, in a plain and a User
/// variant for each value type. Keys pass through Key, which turns nil into a script error before
/// the store is touched. The plain getters pick an overload by argument count, so their second
/// argument may be omitted, while the User getters are registered with it in their signature.
/// </summary>
internal static class PlayerPrefsManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginStaticLibrary("PlayerPrefsManager");
        r.Static<string?, int>("SetInt", (k, v) => PlayerPrefsManager.SetInt(Key(k), v));
        r.Static<string?, int>("SetUserInt", (k, v) => PlayerPrefsManager.SetUserInt(Key(k), v));
        // A static library has no self, so the key is argument 1: GetInt(k) takes the one-argument
        // overload, GetInt(k, 5) passes 5 along as the second argument, and other shapes raise
        // NoOverload.
        r.Function("GetInt", c => c.Count switch
        {
            1 when c.Is<string>(1) => c.Push(PlayerPrefsManager.GetInt(Key(c.CheckString(1)))),
            2 when c.Is<string>(1) && c.Is<int>(2) => c.Push(PlayerPrefsManager.GetInt(Key(c.CheckString(1)), c.CheckInt(2))),
            _ => throw c.NoOverload(),
        });
        r.StaticFunc<string?, int, int>("GetUserInt", (k, d) => PlayerPrefsManager.GetUserInt(Key(k), d));
        r.Static<string?, float>("SetFloat", (k, v) => PlayerPrefsManager.SetFloat(Key(k), v));
        r.Static<string?, float>("SetUserFloat", (k, v) => PlayerPrefsManager.SetUserFloat(Key(k), v));
        r.Function("GetFloat", c => c.Count switch
        {
            1 when c.Is<string>(1) => c.Push(PlayerPrefsManager.GetFloat(Key(c.CheckString(1)))),
            2 when c.Is<string>(1) && c.Is<float>(2) => c.Push(PlayerPrefsManager.GetFloat(Key(c.CheckString(1)), c.CheckFloat(2))),
            _ => throw c.NoOverload(),
        });
        r.StaticFunc<string?, float, float>("GetUserFloat", (k, d) => PlayerPrefsManager.GetUserFloat(Key(k), d));
        // A nil value is passed on as an empty string, whereas a nil key is an error.
        r.Static<string?, string?>("SetString", (k, v) => PlayerPrefsManager.SetString(Key(k), v ?? ""));
        r.Static<string?, string?>("SetUserString", (k, v) => PlayerPrefsManager.SetUserString(Key(k), v ?? ""));
        r.Function("GetString", c => c.Count switch
        {
            1 when c.Is<string>(1) => c.Push(PlayerPrefsManager.GetString(Key(c.CheckString(1)))),
            2 when c.Is<string>(1) && c.Is<string>(2) => c.Push(PlayerPrefsManager.GetString(Key(c.CheckString(1)), c.CheckString(2) ?? "")),
            _ => throw c.NoOverload(),
        });
        r.StaticFunc<string?, string?, string>("GetUserString", (k, d) => PlayerPrefsManager.GetUserString(Key(k), d ?? ""));
        r.StaticFunc<string?, bool>("HasKey", k => PlayerPrefsManager.HasKey(Key(k)));
        r.Static("ClearAll", PlayerPrefsManager.ClearAll);
        r.Static<string?>("Clear", k => PlayerPrefsManager.Clear(Key(k)));
        r.Static("Save", PlayerPrefsManager.Save);
        r.EndStaticLibrary();
    }

    /// <summary>
    /// Evaluated before the manager is called, so a nil key changes nothing.
    /// </summary>
    private static string Key(string? key) => key ?? throw new LuaScriptException("a preference key is required");
}
