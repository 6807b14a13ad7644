// Script binding of Pelmora.Game.Native.NativeUtils (class without New; the instance through Instance).
using Pelmora.Game.Native;
using Platform.Lua;

internal static class NativeUtilsBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<NativeUtils>();
        r.Static<bool>("SwitchVibration", NativeUtils.SwitchVibration);
        r.Method<NativeUtils, int>("Vibrate", (n, ms) => n.Vibrate(ms));
        r.StaticProperty("Instance", () => NativeUtils.Instance);
        r.EndClass();
    }
}
