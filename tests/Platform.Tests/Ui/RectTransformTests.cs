/*
 * Checks how RectTransform turns anchors, pivot, offsets and parent scale into a window rectangle
 * measured from the lower-left corner. Each test creates a headless host, then a root canvas, then
 * children parented without keeping their world placement, and reads ScreenRect after setting the
 * layout values. The scale test also checks that hit testing and the conversion back to local
 * points use the same geometry.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public class RectTransformTests
{
    // Parent: the root canvas of a 540 x 960 window with a 1080 x 1920 reference (0.5 px per unit).
    [Theory]
    [InlineData("stretch with margins", 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -200, 25, 50, 490, 860)]
    [InlineData("centred box", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 220, 455, 100, 50)]
    [InlineData("top-right corner, pivot at its corner", 1, 1, 1, 1, 1, 1, -20, -40, 200, 100, 430, 890, 100, 50)]
    [InlineData("bottom strip", 0, 0, 1, 0, 0.5f, 0, 0, 10, 0, 160, 0, 5, 540, 80)]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_window_pixels(string name,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var host = new HeadlessHost(540, 960);
        var root = new SceneObject("Canvas2D");
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080, 1920);
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, keepWorld: false);
        // Size is the anchor span plus SizeDelta, and the pivot sits at the anchor plus the
        // position. In the corner case the pivot is at (1060, 1880) units; taking off the 200 x
        // 100 size gives (860, 1780), which is (430, 890) in pixels.
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new UiRect(x, y, w, h), rect.ScreenRect);
    }

    [Fact]
    public void Offsets_move_one_corner_and_a_size_change_keeps_the_other_axis()
    {
        using var host = new HeadlessHost(540, 960);
        var root = new SceneObject("Canvas2D");
        root.AddComponent<Canvas>();
        var o = new SceneObject("bar");
        o.Transform.SetParent(root.Transform, keepWorld: false);
        var rect = o.AddComponent<RectTransform>();
        rect.Stretch();
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);
        // The left and bottom edges move in by 10 and 20, the right and top by 30 and 40: 540 - 40
        // = 500 and 960 - 60 = 900.
        Assert.Equal(new UiRect(10, 20, 500, 900), rect.ScreenRect);

        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        // The anchors now meet in x, so the width is exactly 120. They still span the full height,
        // so the 60 units of margin remain and the height stays 900.
        rect.SetSize(RectAxis.Horizontal, 120);
        Assert.Equal(120, rect.ScreenRect.Width);
        Assert.Equal(900, rect.ScreenRect.Height);
    }

    [Fact]
    public void A_parent_scale_scales_the_children_about_the_parent_pivot_and_hits_follow()
    {
        using var host = new HeadlessHost(540, 960);
        var root = new SceneObject("Canvas2D");
        root.AddComponent<Canvas>();
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(root.Transform, keepWorld: false);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SizeDelta = new Vector2(200, 200); // centred at (270, 480)
        var child = new SceneObject("child");
        child.Transform.SetParent(panel.Transform, keepWorld: false);
        child.AddComponent<Image>();
        // No RectTransform was added by hand; it comes with the Image.
        var childRect = child.GetComponent<RectTransform>()!;
        childRect.AnchorMin = childRect.AnchorMax = childRect.Pivot = Vector2.Zero;
        childRect.SizeDelta = new Vector2(50, 50); // the panel's lower-left quarter of a quarter

        panel.Transform.LocalScale = new Vector3(2, 2, 1);

        Assert.Equal(new UiRect(70, 280, 400, 400), panelRect.ScreenRect);
        Assert.Equal(new UiRect(70, 280, 100, 100), childRect.ScreenRect);
        // The scaled child reaches from (70, 280) to (170, 380). Unscaled it would start at (170,
        // 380), so this point hits only if the scale is applied.
        Assert.Same(child, EventSystem.HitTest(new Vector2(160, 370)));
        // Local points count from the pivot in unscaled units: (70 - 270) / 2 = -100, and likewise
        // in y.
        Assert.Equal(new Vector2(-100, -100), panelRect.ScreenToLocal(new Vector2(70, 280)));
    }
}
