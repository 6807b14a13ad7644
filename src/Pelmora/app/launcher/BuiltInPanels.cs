// What the built-in panels (the hot-update panel, the tracking-consent guide, the developers' server
// choice) share: each is the panel component on the root of a packaged object template under
// "Internal/Prefab/", made under the canvas "DontDestroy/Canvas2D" so that it fills it, one live instance
// at a time; and their template readers find the widgets by paths below the panel's object. Main thread.
using System.Numerics;
using System.Text.Json;
using Platform.Assets;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Ui;

namespace Pelmora.Game;

public static class BuiltInPanels
{
    public const string CanvasPath = "DontDestroy/Canvas2D";

    /// <summary>Whether <paramref name="panel"/> is a panel whose object still exists.</summary>
    public static bool IsLive(Component? panel) => panel is not null && panel.IsAlive && panel.Owner.IsAlive;

    /// <summary>Instantiates the packaged template at <paramref name="templatePath"/> under the canvas (world
    /// position not kept, scale 1, both rectangle offsets 0, so that it fills the canvas) and returns the
    /// panel on its root. A missing template, or one without the panel, fails.</summary>
    public static T Create<T>(string templatePath) where T : Component
    {
        var template = PackagedResources.Load<ObjectTemplate>(templatePath)
            ?? throw new InvalidOperationException("The packaged template \"" + templatePath + "\" is missing.");
        var canvas = Platform.Hosting.Host.Current?.Scene.FindPath(CanvasPath);
        var obj = template.Instantiate(canvas?.Transform);
        obj.Transform.SetParent(canvas?.Transform, keepWorld: false);
        obj.Transform.LocalScale = Vector3.One;
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        return obj.GetComponent<T>()
            ?? throw new InvalidOperationException("The template \"" + templatePath + "\" has no " + typeof(T).Name + " on its root.");
    }

    /// <summary>Deactivates and destroys the panel's object, when it still exists.</summary>
    public static void Destroy(Component? panel)
    {
        if (panel is null || !panel.Owner.IsAlive) return;
        panel.Owner.SetActive(false);
        SceneObject.Destroy(panel.Owner);
    }

    /// <summary>The object at the path that the template setting <paramref name="property"/> names below
    /// <paramref name="holder"/>, or null.</summary>
    public static SceneObject? ChildObject(SceneObject holder, JsonElement settings, string property) =>
        settings.TryGetProperty(property, out var path) ? holder.Transform.Find(path.GetString() ?? "")?.Owner : null;

    /// <summary>The <typeparamref name="T"/> of the object that <paramref name="property"/> names, or null.</summary>
    public static T? Child<T>(SceneObject holder, JsonElement settings, string property) where T : Component =>
        ChildObject(holder, settings, property)?.GetComponent<T>();
}
