// Script binding of Pelmora.Game.GfxManager (class without New; the instance through Instance).
// Optional points, panel and order accept nil.
using System.Numerics;
using Pelmora.Game;
using Platform.Lua;
using Platform.Scene;

/// <summary>
/// Makes the effects manager callable from Lua, where trailing arguments may be missing and some
/// points may be nil. The hand-written functions with optional arguments first test count and types
/// and raise NoOverload on a mismatch, then read the values and forward to the manager. Argument
/// positions count self as 1, so the effect name is argument 2.
/// </summary>
internal static class GfxManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<GfxManager>();
        r.Static<SceneObject?, int>("PlayParticle", GfxManager.PlayParticle);
        r.Function("PlayUIGfxByName", PlayUIGfxByName);
        r.Function("Play3DUIGfxByName", Play3DUIGfxByName);
        r.Function("DoParticleObjectMove", DoParticleObjectMove);
        r.Function("DoParticlesMove", c =>
        {
            // Six counts self and five arguments, so there is no optional tail here as in the
            // other functions.
            c.CheckCount(6);
            c.CheckSelf<GfxManager>().DoParticlesMove(Name(c), c.Check<Vector3>(3), c.Check<Vector3>(4), c.CheckInt(5), c.Check<Action<int>?>(6));
            return 0;
        });
        r.Method<GfxManager, SceneObject?>("DestroyGfx", (m, o) => m.DestroyGfx(o));
        r.Method<GfxManager>("DestroyAllGfx", m => m.DestroyAllGfx());
        r.StaticProperty("Instance", () => GfxManager.Instance);
        r.StaticProperty("GfxDirPath", () => GfxManager.GfxDirPath);
        r.EndClass();
    }

    /// <summary>
    /// Guards against a null string from CheckString, so the manager is not called without a name.
    /// </summary>
    private static string Name(LuaCall c) => c.CheckString(2) ?? throw new LuaScriptException("an effect name is required");

    /// <summary>
    /// Only tests, so callers can reject the overload before a value is read; Point below does the
    /// conversion under the same rule.
    /// </summary>
    private static bool IsPoint(LuaCall c, int i) => c.IsNil(i) || c.Is<Vector3>(i);

    private static Vector3? Point(LuaCall c, int i) => c.IsNil(i) ? null : c.Check<Vector3>(i);

    // m:PlayUIGfxByName(name, pos, scale, panel [, order [, destroyOnFinish]])
    private static int PlayUIGfxByName(LuaCall c)
    {
        var n = c.Count;
        if (n is < 5 or > 7 || !c.Is<string>(2) || !IsPoint(c, 3) || !IsPoint(c, 4) || !c.Is<Transform>(5)) throw c.NoOverload();
        if (n >= 6 && !(c.IsNil(6) || c.Is<int>(6))) throw c.NoOverload();
        if (n == 7 && !c.Is<bool>(7)) throw c.NoOverload();
        // Missing and nil both become null, so a script can skip order and still set
        // destroyOnFinish: (name, pos, scale, panel, nil, true) has count 7.
        int? order = n >= 6 && !c.IsNil(6) ? c.CheckInt(6) : null;
        c.CheckSelf<GfxManager>().PlayUIGfxByName(Name(c), Point(c, 3), Point(c, 4), c.CheckObject<Transform>(5), order, n == 7 && c.CheckBool(7));
        return 0;
    }

    // m:Play3DUIGfxByName(name, pos, scale [, destroyOnFinish])
    private static int Play3DUIGfxByName(LuaCall c)
    {
        var n = c.Count;
        if (n is < 4 or > 5 || !c.Is<string>(2) || !IsPoint(c, 3) || !IsPoint(c, 4) || (n == 5 && !c.Is<bool>(5))) throw c.NoOverload();
        c.CheckSelf<GfxManager>().Play3DUIGfxByName(Name(c), Point(c, 3), Point(c, 4), n == 5 && c.CheckBool(5));
        return 0;
    }

    // m:DoParticleObjectMove(name, start, end [, p1 [, p2]])
    private static int DoParticleObjectMove(LuaCall c)
    {
        var n = c.Count;
        if (n is < 4 or > 6 || !c.Is<string>(2) || !c.Is<Vector3>(3) || !c.Is<Vector3>(4)) throw c.NoOverload();
        // The loop covers just the optional points present: with n = 5 it tests index 5, with n =
        // 4 it does not run.
        for (var i = 5; i <= n; i++) if (!IsPoint(c, i)) throw c.NoOverload();
        c.CheckSelf<GfxManager>().DoParticleObjectMove(Name(c), c.Check<Vector3>(3), c.Check<Vector3>(4),
            n >= 5 ? Point(c, 5) : null, n == 6 ? Point(c, 6) : null);
        return 0;
    }
}
