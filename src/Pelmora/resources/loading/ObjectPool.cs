namespace Tebrin.Resources;

/// <summary>An object pool placeholder (nothing uses it; loads take an ignored pool flag).</summary>
public class ObjectPool
{
}
