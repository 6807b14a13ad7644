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
    internal const string MeshViewType = "meshView";

    public static void Register()
    {
        TemplateComponentReaders.Register(MeshViewType, static (o, s, context) =>
        {
            var view = o.AddComponent<MeshView>();
            (view.Primitive, view.Size, view.Color) = ReadMeshView(s, context);
        });
    }

    /// <summary>The primitive, size and colour of a mesh view's settings.</summary>
    internal static (MeshPrimitive Primitive, Vector3 Size, Vector4 Color) ReadMeshView(JsonElement s, TemplateContext context)
    {
        var primitive = s.TryGetProperty("mesh", out var mesh) ? ParsePrimitive(mesh.GetString()) : MeshPrimitive.Box;
        var size = s.TryGetProperty("size", out var sizeSetting) ? JsonVectors.ReadVector3(sizeSetting) : Vector3.One;
        var color = Vector4.One;
        if (s.TryGetProperty("color", out var colorSetting))
        {
            color = JsonVectors.ReadColor(colorSetting);
        }
        else if (s.TryGetProperty("material", out var reference) && context.ResolveAsset<Material>(reference) is { } material)
        {
            color = material.HasProperty("_Color") ? material.GetColor("_Color")
                : material.HasProperty("color") ? material.GetColor("color") : Vector4.One;
        }
        return (primitive, size, color);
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
