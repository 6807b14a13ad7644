// Holds a render texture and releases it when the component is disabled (its other callbacks do nothing).
using Platform.Assets;
using Platform.Scene;

public class MainRender : Component
{
    public RenderTexture? _rt;

    protected override void OnDisable() => _rt?.Release();
}
