// The frosted glass of a panel. When the scripts switch it on (showGlass), it asks the blur pass to
// capture the next rendered frame (the static takeShot, cleared by the pass once it ran) and shows the
// glass object one frame later, over a still, blurred picture of the screen as it was; switched off, the
// object is hidden at the next frame. Each switch-on captures once.
//   frame n:   showGlass true → takeShot set, realShowIndex 1; the frame's drawing captures and blurs
//   frame n+1: glassObj shown, realShowIndex 0
using Platform.Scene;

public class GlassCtrl : Component
{
    public static bool takeShot;

    public bool showGlass;
    public SceneObject? glassObj;
    public bool realShowGlass;
    public int realShowIndex;

    protected override void OnFirstFrame()
    {
        showGlass = false;
        if (glassObj is { IsAlive: true }) glassObj.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (realShowIndex > 0)
        {
            if (glassObj is { IsAlive: true }) glassObj.SetActive(true);
            realShowIndex = 0;
            return;
        }
        if (showGlass == realShowGlass) return;
        realShowGlass = showGlass;
        if (realShowGlass)
        {
            takeShot = true;
            realShowIndex++;
        }
        else if (glassObj is { IsAlive: true })
        {
            glassObj.SetActive(false);
        }
    }
}
