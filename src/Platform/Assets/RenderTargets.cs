// GPU render targets as every pass uses them: colour only, filtered bilinearly, clamped at the edges.
using Raylib_cs;

namespace Platform.Assets;

internal static class RenderTargets
{
    public static RenderTexture2D Make(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }
}
