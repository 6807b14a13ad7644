// The renderer as a feature sees it while passes are collected for a frame: the camera's colour target
// (what the scene and the UI were drawn into) and the queue of the frame's passes.
namespace Platform.Rendering.Passes;

public sealed class PassRenderer
{
    private readonly List<RenderPass> _queue = [];

    /// <summary>The camera's colour target: the frame being drawn.</summary>
    public RenderTargetId CameraColorTarget => RenderTargetId.CameraTarget;

    public IReadOnlyList<RenderPass> Queue => _queue;

    public void EnqueuePass(RenderPass pass) => _queue.Add(pass);

    internal void Clear() => _queue.Clear();
}
