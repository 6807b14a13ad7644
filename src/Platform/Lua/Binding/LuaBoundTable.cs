namespace Platform.Lua;

/// <summary>
/// One table a registration built or added to (a module, a class, a static library or an enumeration), with
/// the names registered in it in registration order. A class table that later also served as a module (its
/// delegate constructors) stays one entry.
/// </summary>
public sealed class LuaBoundTable(string path, LuaTableKind kind)
{
    private readonly List<LuaBoundMember> _members = [];

    /// <summary>The dotted path from the global table ("Pelmora.Game.Game").</summary>
    public string Path { get; } = path;

    public LuaTableKind Kind { get; internal set; } = kind;

    /// <summary>The full name of the base class, or null.</summary>
    public string? BasePath { get; internal set; }

    public IReadOnlyList<LuaBoundMember> Members => _members;

    internal void Add(string name, LuaMemberKind kind) => _members.Add(new LuaBoundMember(name, kind));

    public LuaBoundMember? Find(string name)
    {
        foreach (var m in _members)
            if (m.Name == name) return m;
        return null;
    }
}
