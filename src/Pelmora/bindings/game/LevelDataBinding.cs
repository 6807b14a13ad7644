// Script binding of Pelmora.Game.LevelData: the saved level and its records.
using Pelmora.Game.LevelData;
using Platform.Lua;
using Tebrin.Data;

internal static class LevelDataBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<LocalData>();
        r.Constructor(() => new LocalData());
        r.EndClass();
    }
}
