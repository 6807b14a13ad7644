// One node of a template tree: name, active flag, layer, tag, local placement, components and children.
using System.Numerics;
using System.Text.Json;
using Platform.Assets;

namespace Platform.Scene.Templates;

/// <summary>
/// Properties are set only at construction. Read assigns them all itself, so the initialisers here
/// serve nodes built in code, and both sets of defaults must be kept equal.
/// </summary>
public sealed class TemplateNode
{
    public string Name { get; init; } = "Object";

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public string Tag { get; init; } = "Untagged";

    public Vector3 Position { get; init; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];

    public IReadOnlyList<TemplateNode> Children { get; init; } = [];

    /// <summary>
    /// Recurses through "children", keeping their order; an exception from any descendant leaves
    /// the caller with no tree at all.
    /// </summary>
    internal static TemplateNode Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a template node must be an object");
        var layer = e.TryGetProperty("layer", out var l) ? l.GetInt32() : 0;
        if (layer is < 0 or > 31) throw new FormatException($"layer {layer} is outside 0-31");
        // Each part of "transform" may be missing on its own: {"position": ...} alone keeps no
        // rotation and scale 1. Scale has to start at One, since default would be zero and flatten
        // the node.
        Vector3 position = default, euler = default, scale = Vector3.One;
        if (e.TryGetProperty("transform", out var t))
        {
            if (t.TryGetProperty("position", out var p)) position = JsonVectors.ReadVector3(p);
            if (t.TryGetProperty("rotation", out var r)) euler = JsonVectors.ReadVector3(r);
            if (t.TryGetProperty("scale", out var s)) scale = JsonVectors.ReadVector3(s);
        }
        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var cs))
        {
            foreach (var c in cs.EnumerateArray())
            {
                var type = c.TryGetProperty("type", out var ty) ? ty.GetString() : null;
                // A missing type, a JSON null and "" all end here; a type that is a number already
                // throws in GetString.
                if (string.IsNullOrEmpty(type)) throw new FormatException("a component needs a \"type\"");
                // Clone frees the data from its JsonDocument, so the component can be read after
                // that document is disposed.
                components.Add(new TemplateComponent(type, c.Clone()));
            }
        }
        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch))
            foreach (var c in ch.EnumerateArray()) children.Add(Read(c));
        // A missing or null name becomes "Object", but "" is kept. A missing "active" means true,
        // while a null one throws in GetBoolean.
        return new TemplateNode
        {
            Name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "Object" : "Object",
            Active = !e.TryGetProperty("active", out var a) || a.GetBoolean(),
            Layer = layer,
            Tag = e.TryGetProperty("tag", out var tag) ? tag.GetString() ?? "Untagged" : "Untagged",
            Position = position,
            EulerAngles = euler,
            Scale = scale,
            Components = components,
            Children = children,
        };
    }
}
