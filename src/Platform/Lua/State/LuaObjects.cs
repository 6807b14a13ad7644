// The handle table of one state: C# objects seen by Lua are full userdata holding an index into it.
// Reference types keep one index (and one userdata, through a weak cache) while Lua holds them;
// values (structs, enums) get a fresh index per push, which is their copy semantics.
namespace Platform.Lua;

internal sealed class LuaObjects
{
    /// <summary>The first int of every userdata of ours (the second is its index here).</summary>
    public const int Magic = 0x4C75614F;

    private object?[] _items = new object?[64];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _byObject = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int Count { get; private set; }

    public bool TryGetIndex(object o, out int index) => _byObject.TryGetValue(o, out index);

    public int Add(object o, bool shared)
    {
        int index;
        if (_free.Count > 0) index = _free.Pop();
        else
        {
            index = _next++;
            if (index >= _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        _items[index] = o;
        if (shared) _byObject[o] = index;
        Count++;
        return index;
    }

    public object? Get(int index) => (uint)index < (uint)_items.Length ? _items[index] : null;

    public void Free(int index)
    {
        if ((uint)index >= (uint)_items.Length) return;
        var o = _items[index];
        if (o is null) return;
        _items[index] = null;
        if (_byObject.TryGetValue(o, out var current) && current == index) _byObject.Remove(o);
        _free.Push(index);
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _byObject.Clear();
        _free.Clear();
        _next = 1;
        Count = 0;
    }
}
