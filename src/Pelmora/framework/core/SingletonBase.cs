namespace Tebrin.Core;

/// <summary>A lazily created plain singleton (main thread only).</summary>
public abstract class SingletonBase<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= Create();

    private static T Create()
    {
        Singletons.Created(static () => _instance = null);
        return new T();
    }
}
