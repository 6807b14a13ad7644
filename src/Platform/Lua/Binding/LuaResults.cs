namespace Platform.Lua;

/// <summary>How many results a bound function gives back to Lua.</summary>
public enum LuaResults
{
    /// <summary>Whatever the function pushed (0, 1 or more).</summary>
    Many,

    /// <summary>Never a result (a function without result; anything pushed is dropped).</summary>
    None,

    /// <summary>Always exactly one result: the first pushed, or nil when the function pushed none.</summary>
    One,
}
