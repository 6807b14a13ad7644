// How a template is drawn, read from the template without building it: the mesh of its first mesh view
// (the root's, else the first found among its children, depth first in order: templates compose shapes
// from primitive children), which is the primitive's mesh with texture coordinates (PrimitiveMeshes),
// and the texture that mesh is painted with, readable on the CPU. Mesh views paint a flat colour (their "color", else their
// material's), so that texture is a solid one of that colour, SolidTextureSize pixels square. For tools
// that sample what an object looks like; the renderer does not use it. Main thread (asset references
// resolve against the open bundles).
using System.Numerics;
using Platform.Assets;
using Platform.Scene.Templates;

namespace Platform.Rendering;

public sealed class TemplateLooks
{
    public const int SolidTextureSize = 16;

    private TemplateLooks(MeshPrimitive primitive, Vector4 color, Texture texture)
    {
        Primitive = primitive;
        Color = color;
        Texture = texture;
    }

    public MeshPrimitive Primitive { get; }

    public Mesh Mesh => PrimitiveMeshes.Get(Primitive);

    /// <summary>Red, green, blue, alpha in 0-1.</summary>
    public Vector4 Color { get; }

    public Texture Texture { get; }

    /// <summary>The looks of the template's first mesh view, or null when no node has one.</summary>
    public static TemplateLooks? Of(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (FirstMeshView(template.Root) is not { } settings) return null;
        var (primitive, _, color) = RenderingTemplateReaders.ReadMeshView(settings, new TemplateContext(template));
        return new TemplateLooks(primitive, color, Texture.Solid(template.Name, SolidTextureSize, SolidTextureSize, color));
    }

    private static System.Text.Json.JsonElement? FirstMeshView(TemplateNode node)
    {
        foreach (var component in node.Components)
        {
            if (component.Type == RenderingTemplateReaders.MeshViewType) return component.Settings;
        }
        foreach (var child in node.Children)
        {
            if (FirstMeshView(child) is { } found) return found;
        }
        return null;
    }
}
