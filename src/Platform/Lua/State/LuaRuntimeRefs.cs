namespace Platform.Lua;

/// <summary>Registry references of the runtime's helpers, kept by the state for its whole life: the message
/// handler of protected calls, the runtime table, the path and table accessors, the beat dispatcher, the
/// class-table builder, the constant getter, the userdata cache, and the metamethods every class shares.</summary>
internal readonly record struct LuaRuntimeRefs(
    int Handler,
    int Runtime,
    int GetPath,
    int SetPath,
    int Get,
    int Set,
    int Beat,
    int Class,
    int Const,
    int UdCache,
    int Gc,
    int Eq,
    int ToText);
