// A raw image: a whole texture (or the part UvRect selects, in 0..1 of the texture, origin bottom left)
// tinted by Color and stretched over the rectangle; a render texture, when set, is shown instead (what a
// pass drew into it). Material is kept for effects that read it (its "_Color", when set, tints too);
// without a texture nothing is drawn.
using System.Numerics;
using Platform.Assets;

namespace Platform.Ui;

public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public RenderTexture? RenderTexture { get; set; }

    public Material? Material { get; set; }

    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(UiPainter painter, float alpha)
    {
        var target = AssetObject.Alive(RenderTexture) ? RenderTexture : null;
        if (target is null && !AssetObject.Alive(Texture)) return;
        var color = DrawColor(alpha);
        if (AssetObject.Alive(Material) && Material.HasProperty("_Color")) color *= Material.GetColor("_Color");
        if (target is not null) painter.DrawRenderTexture(target, UvRect, RectTransform.ScreenRect, color);
        else painter.DrawTexture(Texture!, UvRect, RectTransform.ScreenRect, color);
    }

    internal Vector2 TextureSize => Texture is null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);
}
