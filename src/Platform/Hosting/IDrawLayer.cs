namespace Platform.Hosting;

/// <summary>Something the window host draws every frame. Layers draw in ascending Order into the frame's
/// off-screen target (so a frame can be read back): 3D scene around 0, render passes around 100, UI
/// canvases around 1000, overlays above (the immediate GUI).</summary>
public interface IDrawLayer
{
    int Order { get; }

    void Draw(DrawContext context);
}

public static class DrawOrder
{
    public const int Scene3D = 0;
    public const int Effects = 50;
    public const int RenderPasses = 100;
    public const int Ui = 1000;
    public const int Overlay = 2000;
}

/// <summary>What a layer knows about the frame it draws into.</summary>
public sealed class DrawContext
{
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The off-screen target the frame is drawn into (a render target id of the renderer).</summary>
    public Raylib_cs.RenderTexture2D Target { get; internal set; }
}
