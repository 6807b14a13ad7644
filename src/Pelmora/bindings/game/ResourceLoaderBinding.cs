// Script binding of Pelmora.Game.ResourceLoader (static library).
using Pelmora.Game;
using Platform.Ecs;
using Platform.Lua;
using Platform.Scene.Templates;

/// <summary>
/// Gives Lua access to the resource loader as a static library for atlases, prefabs, config, CSV
/// and language text. Names and paths go through Required, which raises a script error for nil,
/// while GetFromatJson passes its text on unchecked. LoadCsv reads the raw call because its last
/// two arguments may be left out.
/// </summary>
internal static class ResourceLoaderBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginStaticLibrary("ResourceLoader");
        r.Static("LoadAllAtlas", ResourceLoader.LoadAllAtlas);
        r.StaticFunc<string?, ObjectTemplate?>("LoadPrefab", path => ResourceLoader.LoadPrefab(Required(path)));
        r.StaticFunc<string?, Platform.Assets.AssetObject?>("LoadObjectPrefab", path => ResourceLoader.LoadObjectPrefab(Required(path)));
        r.StaticFunc<string?, Platform.Scene.SceneObject>("LoadGameObject", path => ResourceLoader.LoadGameObject(Required(path)));
        r.StaticFunc<string?, string?>("LoadConfig", name => ResourceLoader.LoadConfig(Required(name)));
        r.Function("LoadCsv", LoadCsv);
        r.StaticFunc<string?, string>("LoadLanguage", name => ResourceLoader.LoadLanguage(Required(name)));
        r.Static("RemoveEntityPrefabs", ResourceLoader.RemoveEntityPrefabs);
        r.StaticFunc<EcsWorld, ObjectTemplate, EntityId>("GetEntityPrefab", ResourceLoader.GetEntityPrefab);
        r.Static("OnDestroy", ResourceLoader.OnDestroy);
        r.Static("RestartApp", ResourceLoader.RestartApp);
        r.StaticFunc<string?, string?>("GetFromatJson", ResourceLoader.GetFromatJson);
        // Assigning nil swaps in an empty dictionary with ordinal keys, so lookups afterwards find
        // nothing rather than fail on null.
        r.StaticProperty("spriteDic", () => ResourceLoader.spriteDic, v => ResourceLoader.spriteDic = v ?? new(StringComparer.Ordinal));
        r.EndStaticLibrary();
    }

    /// <summary>
    /// Evaluated before the loader is called, so a nil name or path starts no load.
    /// </summary>
    private static string Required(string? text) => text ?? throw new LuaScriptException("a path is required");

    // LoadCsv(name [, isIntKey = true [, content = nil]])
    private static int LoadCsv(LuaCall c)
    {
        // Each count maps to its own loader call, so the defaults for isIntKey and content come
        // from ResourceLoader and are not repeated here.
        switch (c.Count)
        {
            case 1 when c.Is<string>(1):
                return c.Push(ResourceLoader.LoadCsv(Required(c.CheckString(1))));
            case 2 when c.Is<string>(1) && c.Is<bool>(2):
                return c.Push(ResourceLoader.LoadCsv(Required(c.CheckString(1)), c.CheckBool(2)));
            // Content cannot be given without isIntKey: LoadCsv(name, text) fails the bool test
            // and ends in NoOverload.
            case 3 when c.Is<string>(1) && c.Is<bool>(2) && c.Is<string>(3):
                return c.Push(ResourceLoader.LoadCsv(Required(c.CheckString(1)), c.CheckBool(2), c.CheckString(3)));
            default:
                throw c.NoOverload();
        }
    }
}
