// A renderer feature: made once when it is added to a pipeline (Create), then asked every frame, for the
// frame's camera, which passes to run (AddRenderPasses, enqueueing them on the renderer).
namespace Platform.Rendering.Passes;

public abstract class RenderFeature
{
    public abstract void Create();

    public abstract void AddRenderPasses(PassRenderer renderer, RenderFrame frame);
}
