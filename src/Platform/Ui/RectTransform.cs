// The layout of a UI object: a rectangle placed inside its parent's rectangle by anchors and offsets.
//
// Layout: the anchors (0..1 in each axis) mark two points of the parent's rectangle; the object's size is
// the distance between them plus SizeDelta, and its pivot (0..1 inside its own rectangle) sits at the
// anchor point given by the pivot plus AnchoredPosition. Y is up. The object's Transform adds to that:
// LocalPosition (x, y) moves it and LocalScale (x, y) scales it, and its children, about the pivot
// (rotation is not applied to UI objects). A root canvas's rectangle is the window divided by the canvas's
// scale factor, so layouts are written in reference units. Everything is computed on demand from the
// current values; main thread only.
using System.Numerics;
using Platform.Scene;

namespace Platform.Ui;

public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>The rectangle in the parent's layout units (before this object's own scale).</summary>
    public UiRect Rect => Layout().Local;

    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle in window pixels (origin bottom left), after every scale above it.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var (local, map) = Layout();
            return UiRect.FromMinMax(map.Apply(local.Min), map.Apply(local.Max));
        }
    }

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>Sets the size along one axis keeping the anchors (and, with stretched anchors, the
    /// other axis untouched).</summary>
    public void SetSize(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSpace().Local.Size;
        var anchorSpan = Component(AnchorMax, i) - Component(AnchorMin, i);
        var delta = SizeDelta;
        SetComponent(ref delta, i, size - Component(parentSize, i) * anchorSpan);
        SizeDelta = delta;
    }

    /// <summary>Anchors at the parent's corners with no offsets: the object fills its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Converts a window pixel position to this object's layout units relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var (local, map) = Layout();
        var p = map.Invert(screen);
        return p - (local.Min + local.Size * Pivot);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    // The object's rectangle in its parent's layout units and the map from those units to pixels, with
    // this object's own scale applied about its pivot (so the map is the one its children use too).
    internal (UiRect Local, UiMap Map) Layout()
    {
        var canvas = Owner.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRoot)
        {
            var factor = canvas.ScaleFactor;
            var screen = ScreenSize();
            var rootRect = new UiRect(0, 0, screen.X / factor, screen.Y / factor);
            return (rootRect, new UiMap(new Vector2(factor), Vector2.Zero));
        }
        var (parentRect, parentMap) = ParentSpace();
        var anchorLow = parentRect.Min + parentRect.Size * AnchorMin;
        var anchorHigh = parentRect.Min + parentRect.Size * AnchorMax;
        var size = anchorHigh - anchorLow + SizeDelta;
        var local = Transform.LocalPosition;
        var pivotPoint = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition + new Vector2(local.X, local.Y);
        var min = pivotPoint - size * Pivot;
        var rect = new UiRect(min.X, min.Y, size.X, size.Y);
        var scale = Transform.LocalScale;
        var own = new Vector2(scale.X, scale.Y);
        // p -> parentMap(pivot + own * (p - pivot))
        var map = new UiMap(parentMap.Scale * own, parentMap.Apply(pivotPoint - own * pivotPoint));
        return (rect, map);
    }

    // The layout space this object is placed in: the parent's rectangle (in its own units) and its map.
    private (UiRect Local, UiMap Map) ParentSpace()
    {
        for (var p = Owner.Parent; p is not null; p = p.Parent)
        {
            var rect = p.GetComponent<RectTransform>();
            if (rect is null) continue;
            var (parentLocal, parentMap) = rect.Layout();
            return (parentLocal, parentMap);
        }
        var screen = ScreenSize();
        return (new UiRect(0, 0, screen.X, screen.Y), UiMap.Identity);
    }

    private static Vector2 ScreenSize()
    {
        var screen = Hosting.Host.Current?.Screen;
        return screen is null ? new Vector2(540, 960) : new Vector2(screen.Width, screen.Height);
    }

    private static float Component(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    private static void SetComponent(ref Vector2 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else v.Y = value;
    }
}

/// <summary>A scale-then-offset map from layout units to pixels.</summary>
internal readonly record struct UiMap(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiMap Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    public Vector2 Invert(Vector2 p) => new(
        Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);
}
