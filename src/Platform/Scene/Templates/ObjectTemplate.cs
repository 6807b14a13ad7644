// An object template: a scene-object tree described in JSON, instantiated into the scene on demand.
//
// Contract:
// - A template is an asset (bundles and packaged resources hand it out); it is read once and never
//   changed by instantiation. Main thread for Instantiate.
// - Instantiate builds the whole tree: the root is named after the template's root node + "(Clone)",
//   children keep their names. Each node's placement is local (to the given parent, or the scene root).
//   Inactive nodes are made inactive before their components are added.
// - Components are made by the reader registered for their "type" (TemplateComponentReaders); a type
//   with no reader is skipped with one warning per type; a reader that throws is logged and the rest of
//   the tree is still built. Deferred reader steps run after the whole tree exists.
// Format: content/README.md ("Templates").
using System.Numerics;
using System.Text.Json;
using Platform.Assets;

namespace Platform.Scene.Templates;

public sealed class ObjectTemplate : AssetObject
{
    public const string CloneSuffix = "(Clone)";

    public ObjectTemplate(string name, TemplateNode root) : base(name)
    {
        Root = root;
    }

    public TemplateNode Root { get; }

    /// <summary>Reads the JSON form; throws <see cref="JsonException"/> or <see cref="FormatException"/> when it is malformed.</summary>
    public static ObjectTemplate FromJson(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 128 });
        return new ObjectTemplate(name, TemplateNode.Read(doc.RootElement));
    }

    /// <summary>A new tree under <paramref name="parent"/> (null: a scene root) at the template's own local placement.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Build(parent, null);

    /// <summary>A new tree under <paramref name="parent"/> at the given local position and rotation.</summary>
    public SceneObject Instantiate(Vector3 localPosition, Quaternion localRotation, Transform? parent = null) =>
        Build(parent, (localPosition, localRotation));

    private SceneObject Build(Transform? parent, (Vector3 Position, Quaternion Rotation)? placement)
    {
        if (!IsAlive) throw new InvalidOperationException($"Template \"{Name}\" was destroyed.");
        var scene = parent?.Owner.Scene ?? Hosting.Host.Current?.Scene
                    ?? throw new InvalidOperationException("No host is running: create a host before instantiating.");
        var context = new TemplateContext(this);
        var root = BuildNode(Root, Root.Name + CloneSuffix, scene, parent, context);
        if (placement is { } p)
        {
            root.Transform.LocalPosition = p.Position;
            root.Transform.LocalRotation = p.Rotation;
        }
        context.Finish(root);
        return root;
    }

    private SceneObject BuildNode(TemplateNode node, string name, SceneGraph scene, Transform? parent, TemplateContext context)
    {
        var obj = new SceneObject(name, scene);
        if (!node.Active) obj.SetActive(false);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        obj.Layer = node.Layer;
        obj.Tag = node.Tag;
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = Rotations.FromEulerDegrees(node.EulerAngles);
        obj.Transform.LocalScale = node.Scale;
        foreach (var component in node.Components) TemplateComponentReaders.Apply(obj, component, context);
        foreach (var child in node.Children) BuildNode(child, child.Name, scene, obj.Transform, context);
        return obj;
    }
}
