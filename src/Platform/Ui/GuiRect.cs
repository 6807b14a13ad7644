using System.Globalization;
using System.Numerics;

namespace Platform.Ui;

/// <summary>A rectangle of the immediate-mode GUI: X, Y its top-left corner in GUI units (y down, origin at
/// the top left of the screen), Width and Height its size.</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>Edges included; a rectangle of negative size contains nothing.</summary>
    public bool Contains(Vector2 p) => Width >= 0 && Height >= 0 && p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The part of this rectangle inside <paramref name="other"/> (empty when they do not meet).</summary>
    public GuiRect Intersect(GuiRect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var right = MathF.Max(x, MathF.Min(Right, other.Right));
        var bottom = MathF.Max(y, MathF.Min(Bottom, other.Bottom));
        return new GuiRect(x, y, right - x, bottom - y);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}
