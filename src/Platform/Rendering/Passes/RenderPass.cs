// A render pass: work a feature puts into a frame at an event. Execute records command lists and runs
// them on the context; FrameCleanup runs once the frame's passes are done, with a list the pipeline then
// executes (release what Execute took there).
namespace Platform.Rendering.Passes;

public abstract class RenderPass
{
    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterScene;

    public abstract void Execute(IRenderContext context, RenderFrame frame);

    public virtual void FrameCleanup(CommandList commands) { }
}
