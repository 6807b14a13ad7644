namespace Platform.Lua;

/// <summary>What a state knows of one bound class: its instance metatable and its destroyed-object test.</summary>
internal sealed class LuaClassInfo(Type? type, string fullName, int metatableRef, LuaClassInfo? baseClass)
{
    public readonly Type? Type = type;
    public readonly string FullName = fullName;
    public readonly int MetatableRef = metatableRef;
    private Func<object, bool>? _isAlive;

    /// <summary>The base class; set later when the class was bound before its base.</summary>
    public LuaClassInfo? Base { get; set; } = baseClass;

    public Func<object, bool>? IsAlive
    {
        get
        {
            for (var c = this; c is not null; c = c.Base)
                if (c._isAlive is not null) return c._isAlive;
            return null;
        }
        set => _isAlive = value;
    }
}
