namespace Platform.Lua;

/// <summary>How a new state is built: where the system's Lua C modules are found and the binder of the base
/// types that runs right after the libraries are open.</summary>
public sealed record LuaVmOptions
{
    /// <summary>Where Debian's lua-cjson and lua-lpeg put their Lua 5.1 C modules.</summary>
    public const string DebianCModulePath = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    /// <summary>The folder of the Lua 5.1 C modules ("?.so") that require finds; cjson and lpeg are loaded
    /// from it when the state opens (a missing one is a warning and its require fails).</summary>
    public string CModulePath { get; init; } = DebianCModulePath;

    /// <summary>Registers the base types, right after the libraries are open (null: none beyond the built-in ones).</summary>
    public Action<LuaRegistrar>? BindBase { get; init; }
}
