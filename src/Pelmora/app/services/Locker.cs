/// <summary>A list of lock keys: a key locked twice needs two unlocks.</summary>
public class Locker<T>
{
    public readonly List<T> lockKeys = [];

    public void Lock(T key) => lockKeys.Add(key);

    /// <summary>Removes the key's first occurrence.</summary>
    public void UnLock(T key) => lockKeys.Remove(key);

    public bool IsLock(T key) => lockKeys.Contains(key);
}
