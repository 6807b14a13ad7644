using System.Text;
using Platform.Scene;
using Platform.Scene.Templates;

namespace Pelmora.Testing;

/// <summary>Small stand-ins for the templates a level instantiates, for a level run without the game's
/// bundles: "e/sphere" and "e/box" elements (layer 9, a collider and a rigid body), the floor
/// "pre_plane" and the four walls "pre_wall0".."pre_wall3" (layer 8). Any other path is an error.</summary>
public static class LevelTemplates
{
    public static SceneObject Instantiate(string path)
    {
        var json = path switch
        {
            "e/sphere" => """{ "name": "ball", "layer": 9, "components": [ { "type": "meshView", "mesh": "sphere" }, { "type": "sphereCollider", "radius": 0.5 }, { "type": "rigidBody" } ] }""",
            "e/box" => """{ "name": "box", "layer": 9, "components": [ { "type": "meshView", "mesh": "cube" }, { "type": "boxCollider", "size": [0.8, 0.8, 0.8] }, { "type": "rigidBody" } ] }""",
            "Assets/External/Prefabs/Walls/pre_plane" => """{ "name": "pre_plane", "layer": 8, "transform": { "position": [0, -0.5, 0] }, "components": [ { "type": "boxCollider", "size": [40, 1, 40] } ] }""",
            _ when path.StartsWith("Assets/External/Prefabs/Walls/pre_wall", StringComparison.Ordinal) =>
                path.EndsWith('0') || path.EndsWith('1')
                    ? """{ "name": "pre_wallz", "layer": 8, "components": [ { "type": "boxCollider", "size": [30, 5, 10] } ] }"""
                    : """{ "name": "pre_wallx", "layer": 8, "components": [ { "type": "boxCollider", "size": [10, 5, 30] } ] }""",
            _ => throw new InvalidOperationException("no template " + path),
        };
        return ObjectTemplate.FromJson(path, Encoding.UTF8.GetBytes(json)).Instantiate();
    }
}
