// Script binding of Tebrin.Core.GameManager and of its singleton base, registered under the name
// "MonoSingleton_Tebrin_Core_GameManager" (static read-only Instance, reached from GameManager through
// the base chain).
using Platform.Lua;
using Platform.Scene;
using Tebrin.Core;

/// <summary>
/// Exposes the game manager to Lua as two classes: the manager, and the closed generic singleton
/// type it names as its base, which carries the static Instance. Members forward straight to the
/// object a script calls them on, while DoActionInMainThread reads the raw call itself because its
/// frame count may be left out. Register adds both classes to the module the caller has open.
/// </summary>
internal static class GameManagerBinding
{
    public const string SingletonName = "MonoSingleton_Tebrin_Core_GameManager";

    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<GameManager>(baseType: typeof(MonoSingleton<GameManager>));
        r.Equality();
        r.Method<GameManager>("Init", m => m.Init());
        r.MethodFunc<GameManager, IManager, IManager>("AddManager", (m, manager) => m.AddManager(manager));
        // A nil name answers nil here, without asking the manager.
        r.MethodFunc<GameManager, string?, IManager?>("GetManager", (m, name) => name is null ? null : m.GetManager(name));
        r.Method<GameManager, GameLogicLooper>("SetLooper", (m, looper) => m.SetLooper(looper));
        r.Method<GameManager>("Pause", m => m.Pause());
        r.Method<GameManager>("Resume", m => m.Resume());
        r.Function("DoActionInMainThread", DoActionInMainThread);
        r.EndClass();

        r.BeginClass<MonoSingleton<GameManager>>(SingletonName, typeof(Component));
        r.Equality();
        r.StaticProperty("Instance", () => GameManager.Instance);
        r.EndClass();
    }

    // m:DoActionInMainThread(action [, frames = 0])
    private static int DoActionInMainThread(LuaCall c)
    {
        // Self is argument 1 and counts, so m:DoActionInMainThread(f) arrives with count 2 and a
        // call with frames with count 3.
        switch (c.Count)
        {
            case 2 when c.Is<Action>(2):
                c.CheckSelf<GameManager>().DoActionInMainThread(c.Check<Action>(2) ?? Nothing);
                return 0;
            case 3 when c.Is<Action>(2) && c.Is<long>(3):
                c.CheckSelf<GameManager>().DoActionInMainThread(c.Check<Action>(2) ?? Nothing, c.CheckLong(3));
                return 0;
            default:
                throw c.NoOverload();
        }
    }

    /// <summary>
    /// Stands in when Check yields null, so both overloads hand the manager a callable action.
    /// </summary>
    private static void Nothing()
    {
    }
}
