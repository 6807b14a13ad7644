// Script binding of Pelmora.Game.GfxManager (class without New; the instance through Instance).
using Platform.Lua;

internal static class GfxManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
    }
}
