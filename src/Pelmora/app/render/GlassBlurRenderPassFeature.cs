// The renderer feature of the glass blur: its settings (the pass's event, the blur material, the command
// list's name and the render texture that receives the result; the layer mask, texture name and pass name
// are kept but not read) make the pass once, and every camera's frame enqueues it with the camera's colour
// target as its source and the camera target as its destination.
using Platform.Assets;
using Platform.Rendering.Passes;

public class GlassBlurRenderPassFeature : RenderFeature
{
    public GlassBlurRenderPass? m_ScriptablePass;
    public RenderTargetId dest;
    public Settings settings = new();

    public override void Create()
    {
        m_ScriptablePass = new GlassBlurRenderPass(settings.renderEvent, settings.blurMat, settings.blurRt, settings.cmdName)
        {
            Event = settings.renderEvent,
        };
    }

    public override void AddRenderPasses(PassRenderer renderer, RenderFrame frame)
    {
        if (m_ScriptablePass is null) return;
        var target = RenderTargetId.CameraTarget;
        m_ScriptablePass.Setup(renderer.CameraColorTarget, target);
        dest = target;
        renderer.EnqueuePass(m_ScriptablePass);
    }

    public class Settings
    {
        public RenderPassEvent renderEvent = RenderPassEvent.AfterUi;
        public int layerMask = -1;
        public Material? blurMat;
        public string textureName = "";
        public string cmdName = "GlassBlur";
        public string passName = "GlassBlurRenderPass";
        public RenderTexture? blurRt;
    }
}
