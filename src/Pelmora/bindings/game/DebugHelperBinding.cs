// Script binding of Pelmora.Common.DebugHelper (static library).
using Pelmora.Common;
using Platform.Lua;

/// <summary>
/// Offers three log calls and the IsTest query to Lua, handing each log call a single nullable
/// object without formatting it here.
/// </summary>
internal static class DebugHelperBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginStaticLibrary("DebugHelper");
        r.Static<object?>("Log", DebugHelper.Log);
        r.Static<object?>("LogWarning", DebugHelper.LogWarning);
        r.Static<object?>("LogError", DebugHelper.LogError);
        r.StaticFunc("IsTest", DebugHelper.IsTest);
        r.EndStaticLibrary();
    }
}
