namespace Tebrin.Core;

/// <summary>Every singleton type that made its instance (SingletonBase, MonoSingleton), so the framework's
/// reset can forget them all: the next Instance makes a new one. Main thread.</summary>
internal static class Singletons
{
    // One forgetter per singleton type (each is a cached static lambda), however often it was made again.
    private static readonly HashSet<Action> Forgetters = [];

    public static void Created(Action forget) => Forgetters.Add(forget);

    public static void ForgetAll()
    {
        foreach (var forget in Forgetters) forget();
        Forgetters.Clear();
    }
}
