namespace Platform.Lua;

/// <summary>What one name of a bound table is.</summary>
public enum LuaMemberKind
{
    /// <summary>A function (static or instance: both stand in the table).</summary>
    Function,

    /// <summary>An instance variable that scripts can read and write.</summary>
    Variable,

    /// <summary>An instance variable that scripts can only read.</summary>
    ReadOnlyVariable,

    /// <summary>A static variable that scripts can read and write.</summary>
    StaticVariable,

    /// <summary>A static variable that scripts can only read (enumeration values too).</summary>
    ReadOnlyStaticVariable,

    /// <summary>A read-only number.</summary>
    Constant,
}
