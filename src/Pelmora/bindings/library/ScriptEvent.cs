// The event object: a list of script handlers (a function, optionally with its table) called in the
// order they were added; handlers added or removed during a call take effect from the next call.
using Platform.Lua;

internal sealed class ScriptEvent
{
    private readonly List<(LuaFunctionRef Function, LuaTableRef? Self)> _handlers = [];

    public int Count => _handlers.Count;

    public void Add(LuaFunctionRef function, LuaTableRef? self) => _handlers.Add((function, self));

    public bool Remove(LuaFunctionRef function, LuaTableRef? self)
    {
        for (var i = 0; i < _handlers.Count; i++)
        {
            var (f, s) = _handlers[i];
            if (!f.SameValue(function) || !SameSelf(s, self)) continue;
            _handlers.RemoveAt(i);
            f.Dispose();
            s?.Dispose();
            return true;
        }
        return false;
    }

    public void Clear()
    {
        foreach (var (f, s) in _handlers)
        {
            f.Dispose();
            s?.Dispose();
        }
        _handlers.Clear();
    }

    public void Invoke(object?[] args)
    {
        foreach (var (f, s) in _handlers.ToArray())
        {
            if (s is null) f.CallMany(args);
            else f.CallMany([s, .. args]);
        }
    }

    private static bool SameSelf(LuaTableRef? a, LuaTableRef? b) => a is null ? b is null : b is not null && a.SameValue(b);

    public override string ToString() => "Event(" + Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
