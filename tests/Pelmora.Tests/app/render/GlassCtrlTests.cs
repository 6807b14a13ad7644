/*
 * Steps a GlassCtrl component frame by frame and checks when it asks for a capture and when it
 * shows its glass object. The request travels through the static GlassCtrl.takeShot, which the
 * test clears after each frame in place of the render pass. The component must have run one frame
 * before showGlass counts.
 */
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Pelmora.Tests.app.render;

public sealed class GlassCtrlTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
    }

    // Per frame: the showGlass the scripts leave before it ("1"/"0"), whether the frame's drawing captured
    // (the pass clears the request), and whether the glass object is shown after it.
    [Theory]
    [InlineData("1 1 1 1", "1 0 0 0", "0 1 1 1")]
    [InlineData("1 0 0 0", "1 0 0 0", "0 1 0 0")]
    [InlineData("1 1 0 0", "1 0 0 0", "0 1 0 0")]
    [InlineData("1 1 0 1 1", "1 0 0 1 0", "0 1 0 0 1")]
    [InlineData("0 0 0", "0 0 0", "0 0 0")]
    [InlineData("1 0 1 0 0", "1 0 0 0 0", "0 1 1 0 0")]
    public void The_glass_is_captured_once_per_switch_on_and_shown_the_frame_after(string wanted, string captures, string shown)
    {
        var glassObj = new SceneObject("Glass");
        var glass = new SceneObject("UIGlass").AddComponent<GlassCtrl>();
        glass.glassObj = glassObj;
        // Set before the first frame on purpose: that frame must switch it back to false without a
        // capture.
        glass.showGlass = true;
        _host.RunFrame();
        Assert.False(glass.showGlass);
        Assert.False(glassObj.ActiveSelf);
        Assert.False(GlassCtrl.takeShot);

        var captured = new List<string>();
        var visible = new List<string>();
        foreach (var w in wanted.Split(' '))
        {
            glass.showGlass = w == "1";
            _host.RunFrame();
            captured.Add(GlassCtrl.takeShot ? "1" : "0");
            // In "1 0 1 0 0" just the first frame captures. The one-frame gap neither hides the
            // glass nor starts a new capture, whereas the two-frame pattern "1 1 0 1 1" does both.
            GlassCtrl.takeShot = false;
            visible.Add(glassObj.ActiveSelf ? "1" : "0");
        }
        Assert.Equal(captures, string.Join(' ', captured));
        Assert.Equal(shown, string.Join(' ', visible));
    }

    [Fact]
    public void A_glass_without_an_object_still_asks_for_its_capture()
    {
        var glass = new SceneObject("UIGlass").AddComponent<GlassCtrl>();
        _host.RunFrame();
        glass.showGlass = true;
        _host.RunFrame();
        Assert.True(GlassCtrl.takeShot);
        // With no glass object the state still advances and settles with realShowGlass true and
        // the index back at 0.
        _host.RunFrames(2);
        Assert.Equal((true, 0), (glass.realShowGlass, glass.realShowIndex));
    }
}
