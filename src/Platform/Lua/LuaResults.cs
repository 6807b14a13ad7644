namespace Platform.Lua;

/// <summary>How many results a bound function gives back to Lua, which picks the (cheaper) wrapper.</summary>
public enum LuaResults
{
    /// <summary>Whatever the function pushed (0, 1 or more): the general wrapper.</summary>
    Many,

    /// <summary>Never a result (a function without result).</summary>
    None,

    /// <summary>Always exactly one result (nil when the function pushed none).</summary>
    One,
}
