// A sprite: a rectangle of a texture (pixels, origin top-left) with a pivot (0..1 of the rectangle).
using System.Numerics;

namespace Platform.Assets;

public sealed class Sprite : AssetObject
{
    public Sprite(string name, Texture texture, SpriteRect rect, Vector2 pivot) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture Texture { get; }

    public SpriteRect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }
}
