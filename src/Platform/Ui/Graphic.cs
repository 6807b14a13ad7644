// A visible UI element: a coloured rectangle of a UI object that can be drawn and hit by pointers.
//
// Pointers hit the topmost graphic under them that is active, enabled, a pointer target, inside every
// rectangle mask above it and not under a canvas group that lets pointers through. The event system
// then looks for receivers from that graphic's object upwards.
using System.Numerics;
using Platform.Scene;

namespace Platform.Ui;

public abstract class Graphic : Component
{
    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether pointers can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>Multiplies the colour while a selectable shows a state (pressed, disabled).</summary>
    internal Vector4 Tint { get; set; } = Vector4.One;

    protected override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() is null) Owner.AddComponent<RectTransform>();
    }

    internal virtual bool Hit(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    internal abstract void Draw(UiPainter painter, float alpha);

    internal Vector4 DrawColor(float alpha)
    {
        var c = Color * Tint;
        return c with { W = c.W * alpha };
    }
}
