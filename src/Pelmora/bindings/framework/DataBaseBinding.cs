// Script binding of Tebrin.Data.DataBase (class without New): the saveable record's Save.
using Platform.Lua;
using Tebrin.Data;

internal static class DataBaseBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<DataBase>();
        r.Method<DataBase, string?>("Save", (d, name) => d.Save(name ?? throw new LuaScriptException("a save name is required")));
        r.EndClass();
    }
}
