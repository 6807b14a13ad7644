// Script binding of CLanguageManager (global table, a class with New: the scripts register their text
// lookup in its static variable), and of the Localization component the screens put on their labels.
using Platform.Lua;
using Platform.Scene;

internal static class LocalizationBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<CLanguageManager>();
        r.Constructor(() => new CLanguageManager());
        r.StaticProperty<LuaFunctionRef?>("GetStringByKeyLuaFunc", () => CLanguageManager.GetStringByKeyLuaFunc, SetLookup);
        r.EndClass();

        r.BeginClass<Localization>(baseType: typeof(Component));
        r.Equality();
        r.Property<Localization, string?>("key", l => l.key, (l, v) => l.key = v ?? "");
        r.EndClass();
    }

    private static void SetLookup(LuaFunctionRef? lookup)
    {
        var old = CLanguageManager.GetStringByKeyLuaFunc;
        CLanguageManager.GetStringByKeyLuaFunc = lookup;
        if (old is not null && !ReferenceEquals(old, lookup)) old.Dispose();
    }
}
