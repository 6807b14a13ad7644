// Script binding of GlobalUtils (static library in the global table). Its web pictures take a script
// function that becomes the action of a texture (or sprite) and the request's id.
using System.Numerics;
using Platform.Assets;
using Platform.Lua;
using Platform.Scene;
using Platform.Scene.Templates;

/// <summary>
/// Publishes the GlobalUtils helpers to Lua as a static library, so scripts call them without an
/// object. Most names are bound directly to the C# method, and nil then arrives as null wherever
/// the parameter is nullable. The sprite and texture lookups first pass their names through
/// Required, which stops the call with a script error when one is nil.
/// </summary>
internal static class GlobalUtilsBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginStaticLibrary("GlobalUtils");
        r.StaticFunc<Mesh, float>("GetSize", GlobalUtils.GetSize);
        r.Static("Init", GlobalUtils.Init);
        r.StaticFunc<string?, SceneObject?, SceneObject?>("GetGameObjectInParentByPath", GlobalUtils.GetGameObjectInParentByPath);
        r.StaticFunc<string?, SceneObject?, SceneObject?>("GetGameObjectInParentByName", GlobalUtils.GetGameObjectInParentByName);
        // Both names are checked before GetUISprite runs; the result may still be null.
        r.StaticFunc<string?, string?, Sprite?>("GetUISprite", (atlas, sprite) => GlobalUtils.GetUISprite(Required(atlas), Required(sprite)));
        r.StaticFunc<string?, Texture?>("GetUITexture", path => GlobalUtils.GetUITexture(Required(path)));
        r.StaticFunc<string?, Action<Texture, int>?, int>("LoadWebTexture", GlobalUtils.LoadWebTexture);
        r.StaticFunc<string?, Action<Sprite, int>?, int>("LoadWebSprite", GlobalUtils.LoadWebSprite);
        r.StaticFunc<ObjectTemplate, SceneObject?, SceneObject>("InstantiateGameObject", GlobalUtils.InstantiateGameObject);
        r.StaticFunc<Vector2>("GetScreenSize", GlobalUtils.GetScreenSize);
        r.Static<float>("SetRenderScale", GlobalUtils.SetRenderScale);
        r.EndStaticLibrary();
    }

    /// <summary>
    /// Rejects only nil: an empty string passes and is left to the lookup.
    /// </summary>
    private static string Required(string? text) => text ?? throw new LuaScriptException("a name is required");
}
