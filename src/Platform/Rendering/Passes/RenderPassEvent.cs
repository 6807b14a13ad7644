namespace Platform.Rendering.Passes;

/// <summary>When in the frame a pass runs: after the 3D scene (and its effects), or after the UI canvases
/// too (so the pass sees the whole picture but the overlays). The values are draw-layer orders.</summary>
public enum RenderPassEvent
{
    AfterScene = Hosting.DrawOrder.RenderPasses,
    AfterUi = Hosting.DrawOrder.Ui + 500,
}
