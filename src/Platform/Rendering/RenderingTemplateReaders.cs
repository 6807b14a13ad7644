// Template component types of the rendering layer (see content/README.md, "Templates"):
//   { "type": "meshView", "mesh": "cube" | "box" | "sphere" | "cylinder" | "capsule" | "plane",
//     "color": [r, g, b, a], "size": [x, y, z], "material": <asset reference> }
// Without "color", the material's "_Color" (or "color") is used, else white.
// Register once at start-up; registering again changes nothing.
using System.Numerics;
using System.Text.Json;
using Platform.Assets;
using Platform.Scene.Templates;

namespace Platform.Rendering;

public static class RenderingTemplateReaders
{
    public static void Register()
    {
        TemplateComponentReaders.Register("meshView", static (o, s, context) =>
        {
            var view = o.AddComponent<MeshView>();
            if (s.TryGetProperty("mesh", out var mesh)) view.Primitive = ParsePrimitive(mesh.GetString());
            if (s.TryGetProperty("size", out var size)) view.Size = JsonVectors.ReadVector3(size);
            if (s.TryGetProperty("color", out var color))
            {
                view.Color = JsonVectors.ReadColor(color);
            }
            else if (s.TryGetProperty("material", out var reference) && context.ResolveAsset<Material>(reference) is { } material)
            {
                view.Color = material.HasProperty("_Color") ? material.GetColor("_Color")
                    : material.HasProperty("color") ? material.GetColor("color") : Vector4.One;
            }
        });
    }

    private static MeshPrimitive ParsePrimitive(string? name) => name switch
    {
        "cube" or "box" => MeshPrimitive.Box,
        "sphere" => MeshPrimitive.Sphere,
        "cylinder" => MeshPrimitive.Cylinder,
        "capsule" => MeshPrimitive.Capsule,
        "plane" => MeshPrimitive.Plane,
        _ => throw new FormatException($"unknown mesh \"{name}\""),
    };
}
