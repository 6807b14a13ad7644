// The Lua source the platform ships inside its assembly (State/LuaRuntime.lua, Host/LuaFrameTasks.lua),
// embedded by Platform.csproj under the names "Platform.Lua.{file name}".
namespace Platform.Lua;

internal static class LuaSources
{
    /// <summary>The bytes of an embedded Lua file, e.g. "Runtime.lua".</summary>
    public static byte[] Bytes(string name)
    {
        using var stream = typeof(LuaSources).Assembly.GetManifestResourceStream("Platform.Lua." + name)
                           ?? throw new InvalidOperationException("the platform carries no Lua source " + name);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The text of an embedded Lua file.</summary>
    public static string Text(string name) => System.Text.Encoding.UTF8.GetString(Bytes(name));
}
