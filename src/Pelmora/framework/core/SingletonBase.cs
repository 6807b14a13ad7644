namespace Tebrin.Core;

/// <summary>A lazily created plain singleton (main thread only).</summary>
public abstract class SingletonBase<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();
}
