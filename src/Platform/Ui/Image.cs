// An image: a sprite (or, without one, a plain rectangle) tinted by Color, stretched over its rectangle
// or only a part of it when filled.
using Platform.Assets;

namespace Platform.Ui;

public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The sprite shown; null (or destroyed) draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    public ImageFill Fill { get; set; } = ImageFill.None;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillFromEnd { get; set; }

    /// <summary>Keep the sprite's aspect inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    internal override void Draw(UiPainter painter, float alpha) => painter.DrawImage(this, DrawColor(alpha));
}
