namespace Platform.Lua;

/// <summary>One name registered in a bound table.</summary>
public readonly record struct LuaBoundMember(string Name, LuaMemberKind Kind);
