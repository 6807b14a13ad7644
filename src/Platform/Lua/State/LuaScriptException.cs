namespace Platform.Lua;

/// <summary>
/// A script error crossing into C#: <see cref="Exception.Message"/> is the Lua error text (as the
/// script raised it), <see cref="LuaTraceback"/> the Lua stack at the point of the error, when known.
/// Thrown inside a bound C# function, it becomes a Lua error carrying the same text.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message) { }

    public LuaScriptException(string message, string? traceback) : base(message) => LuaTraceback = traceback;

    public LuaScriptException(string message, Exception inner) : base(message, inner) { }

    public LuaScriptException() { }

    public string? LuaTraceback { get; }

    /// <summary>The text and the Lua traceback together, as a log line shows them.</summary>
    public string FullText => string.IsNullOrEmpty(LuaTraceback) ? Message : Message + "\n" + LuaTraceback;
}
