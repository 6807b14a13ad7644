namespace Platform.Lua;

/// <summary>What a bound table is.</summary>
public enum LuaTableKind
{
    /// <summary>A plain table reached by a dotted path, holding classes and functions.</summary>
    Module,

    /// <summary>A class table with an instance metatable.</summary>
    Class,

    /// <summary>A table of static functions and variables.</summary>
    StaticLibrary,

    /// <summary>An enumeration: read-only values, IntToEnum and ToInt.</summary>
    Enumeration,
}
