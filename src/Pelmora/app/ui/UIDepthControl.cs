// The drawing order of a UI canvas, or of the renderers under an object. With isUI the object's canvas
// (added when missing) sorts on its own at `depth` among the canvas layers, and takes the pointer in that
// order (a nested canvas's layer is hit-tested unless told not to: the platform's stand-in for the ray
// caster a canvas needs). Without isUI every renderer on the object and its active descendants gets
// sorting order `depth`; inactive ones keep theirs. The depth is applied when the component is enabled
// and when it starts (so twice on the first activation, with the same result) and by SetDepth.
using Platform.Rendering;
using Platform.Scene;
using Platform.Ui;

public class UIDepthControl : Component
{
    public int depth;
    public bool isUI = true;

    public void SetDepth(int depth)
    {
        this.depth = depth;
        ApplyDepth();
    }

    protected override void OnEnable() => ApplyDepth();

    protected override void OnFirstFrame() => ApplyDepth();

    private void ApplyDepth()
    {
        if (isUI)
        {
            var canvas = Owner.GetComponent<Canvas>() ?? Owner.AddComponent<Canvas>();
            canvas.ReceivesPointer = true;
            canvas.OverrideSorting = true;
            canvas.SortingOrder = depth;
            return;
        }
        foreach (var renderer in Owner.GetComponentsInChildren<ISortedRenderer>()) renderer.SortingOrder = depth;
    }
}
