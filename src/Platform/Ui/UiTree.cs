// Walks the UI trees of the current scene in draw order: canvas layers by sorting order, and inside a
// layer its objects depth-first (a parent before its children, earlier siblings first), so later items
// are drawn over earlier ones and hit-tests go the other way.
using System.Numerics;
using Platform.Scene;

namespace Platform.Ui;

internal readonly record struct UiItem(Graphic Graphic, float Alpha, UiRect? Clip, bool Hittable);

internal static class UiTree
{
    public static List<Canvas> Layers()
    {
        var layers = new List<Canvas>();
        Layers(layers);
        return layers;
    }

    /// <summary>The layers into a list the caller keeps (cleared first), so a frame's walk allocates nothing.</summary>
    public static void Layers(List<Canvas> into)
    {
        into.Clear();
        var scene = Hosting.Host.Current?.Scene;
        var all = Canvas.All;
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.IsAlive || !ReferenceEquals(canvas.Owner.Scene, scene)) continue;
            if (!canvas.IsActiveAndEnabled || !canvas.IsLayer) continue;
            // Stable: after every layer of a lower or equal sorting order, so ties keep creation order.
            var at = into.Count;
            while (at > 0 && into[at - 1].SortingOrder > canvas.SortingOrder) at--;
            into.Insert(at, canvas);
        }
    }

    public static List<UiItem> Items(Canvas layer)
    {
        var items = new List<UiItem>();
        Items(layer, items);
        return items;
    }

    /// <summary>A layer's items into a list the caller keeps (cleared first).</summary>
    public static void Items(Canvas layer, List<UiItem> into)
    {
        into.Clear();
        var (alpha, clip, hittable) = Inherited(layer.Owner);
        Collect(layer.Owner, into, alpha, clip, hittable, isLayerRoot: true);
    }

    /// <summary>The topmost hittable graphic's object under the pixel, or null.</summary>
    public static SceneObject? Raycast(Vector2 screen)
    {
        // The immediate GUI's windows lie above every canvas.
        if (Hosting.Host.Current is { } host && ImmediateGui.Covers(host, screen)) return null;
        var layers = Layers();
        for (var l = layers.Count - 1; l >= 0; l--)
        {
            if (!layers[l].ReceivesPointer) continue;
            var items = Items(layers[l]);
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (!item.Hittable || !item.Graphic.RaycastTarget) continue;
                if (item.Clip is { } clip && !clip.Contains(screen)) continue;
                if (item.Graphic.Hit(screen)) return item.Graphic.Owner;
            }
        }
        return null;
    }

    /// <summary>Whether selectables under this object may react (no non-interactable group above).</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var group = p.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled && !group.Interactable) return false;
        }
        return true;
    }

    // Alpha, clip and pointer blocking inherited from above a layer's root (a nested override canvas).
    private static (float Alpha, UiRect? Clip, bool Hittable) Inherited(SceneObject layerRoot)
    {
        var alpha = 1f;
        UiRect? clip = null;
        var hittable = true;
        for (var p = layerRoot.Parent; p is not null; p = p.Parent)
        {
            Apply(p, ref alpha, ref hittable);
        }
        return (alpha, clip, hittable);
    }

    private static void Apply(SceneObject o, ref float alpha, ref bool hittable)
    {
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            hittable &= group.BlocksPointer;
        }
    }

    private static void Collect(SceneObject o, List<UiItem> items, float alpha, UiRect? clip, bool hittable, bool isLayerRoot)
    {
        if (!o.ActiveInHierarchy) return;
        if (!isLayerRoot && o.GetComponent<Canvas>() is { } nested && nested.Enabled && nested.IsLayer) return;
        Apply(o, ref alpha, ref hittable);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsAlive && g.Enabled) items.Add(new UiItem(g, alpha, clip, hittable));
        }
        var mask = o.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled)
        {
            var rect = mask.RectTransform.ScreenRect;
            clip = clip is { } outer ? outer.Intersect(rect) : rect;
        }
        var transform = o.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Collect(transform.GetChild(i).Owner, items, alpha, clip, hittable, isLayerRoot: false);
        }
    }
}
