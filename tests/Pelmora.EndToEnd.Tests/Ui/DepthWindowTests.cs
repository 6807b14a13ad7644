/*
 * Checks in a real window that the panel with the larger depth is drawn on top, and that a changed
 * depth shows in the next frame.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Testing;
using Platform.Ui;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Ui;

public class DepthWindowTests
{
    [WindowFact]
    public void Two_overlapping_canvases_swap_on_screen_after_SetDepth()
    {
        using var host = new WindowHost(540, 960);
        var root = new SceneObject("Canvas2D");
        root.AddComponent<Canvas>();
        var red = Panel(root, "Red", 100, new Vector4(1, 0, 0, 1));
        var blue = Panel(root, "Blue", 200, new Vector4(0, 0, 1, 1));
        var redDepth = red.AddComponent<UIDepthControl>();
        var blueDepth = blue.AddComponent<UIDepthControl>();
        redDepth.SetDepth(2);
        blueDepth.SetDepth(1);
        host.RunFrame();
        using (var before = new FramePixels(host))
        {
            // Red covers 100 to 300 both ways and blue 200 to 400, so (250, 250) lies in both and
            // shows the upper one, red, while (350, 350) is blue alone.
            Assert.Equal((255, 0), (before[250, 250].R, before[250, 250].B));
            Assert.Equal((0, 255), (before[350, 350].R, before[350, 350].B));
        }
        // Red drops from 2 to 0, below blue's 1, so the shared pixel must turn blue while (150,
        // 150), red alone, stays red.
        redDepth.SetDepth(0);
        host.RunFrame();
        using var after = new FramePixels(host);
        Assert.Equal((0, 255), (after[250, 250].R, after[250, 250].B));
        Assert.Equal((255, 0), (after[150, 150].R, after[150, 150].B));
    }

    private static SceneObject Panel(SceneObject root, string name, float corner, Vector4 color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the anchored position is the panel's bottom-left corner
        // measured from the parent's.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(corner, corner);
        rect.SizeDelta = new Vector2(200, 200);
        o.AddComponent<Image>().Color = color;
        return o;
    }
}
