/*
 * Runs the glass blur feature through a render pipeline against a recording context, then checks
 * the recorded commands instead of pixels. The constructor registers the feature with its
 * material, result texture and command name, and RunFrame pushes one 1080 × 2340 frame through the
 * pipeline. Work depends on the static GlassCtrl.takeShot: a test sets it before the frame, and
 * the pass clears it once it has captured. The pure divisor calculation is tested separately from
 * the recording.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Rendering.Passes;
using Xunit;

namespace Pelmora.Tests.app.render;

/// <summary>What the blur pass asks of the GPU, recorded instead of run.</summary>
public sealed class GlassBlurRenderPassTests : IDisposable
{
    private readonly HeadlessHost _host = new(1080, 2340);
    private readonly LogCapture _log = new();
    private readonly Material _blur = new("GlassBlur", BlurShading.ShaderName);
    /// <summary>
    /// Half the frame's size on each side, while the temporaries are full size, so the last blit
    /// also scales the picture down.
    /// </summary>
    private readonly RenderTexture _result = new("GlassBlur", 540, 1170);
    private readonly RenderPipeline _pipeline;

    public GlassBlurRenderPassTests()
    {
        _pipeline = RenderPipeline.Of(_host);
        var feature = new GlassBlurRenderPassFeature();
        feature.settings.blurMat = _blur;
        feature.settings.blurRt = _result;
        feature.settings.cmdName = "Glass";
        _pipeline.AddFeature(feature);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // takeShot is static and one test ends with it still set, so it would outlast this test
        // object.
        SystemStatics.Reset();
    }

    private RecordingRenderContext RunFrame(bool sceneView = false)
    {
        var context = new RecordingRenderContext();
        // The with expression copies the frame description and changes just the view flag, so both
        // kinds of frame are otherwise equal.
        var frame = _pipeline.FrameFor(1080, 2340) with { IsSceneView = sceneView };
        _pipeline.Run(context, frame);
        return context;
    }

    [Theory]
    [InlineData(1080, 2340, 2218.6667f)]
    [InlineData(540, 960, 1820.4445f)]
    [InlineData(1024, 1024, 1024f)]
    public void The_divisors_are_1024_512_256_across_and_the_same_steps_in_pixels_down(int w, int h, float a)
    {
        // The vertical divisor is the horizontal one times h / w: 1024 × 2340 / 1080 = 2218.6667.
        // An offset of 2 / divisor then covers equally many pixels both ways: 2 / 1024 × 1080 and
        // 2 / 2218.6667 × 2340 are both about 2.11.
        var divisors = GlassBlurRenderPass.Divisors(w, h);
        Assert.Equal([1024f, 512f, 256f], divisors.Select(d => d.X));
        Assert.Equal([a, a / 2, a / 4], divisors.Select(d => d.Y), (x, y) => Math.Abs(x - y) < 1e-3f);
        foreach (var (dx, dy) in divisors)
            Assert.Equal(2f / dx * w, 2f / dy * h, 1e-4f);
    }

    [Fact]
    public void A_requested_capture_blurs_the_camera_picture_in_three_rounds_into_the_result_and_clears_the_request()
    {
        GlassCtrl.takeShot = true;
        var context = RunFrame();
        Assert.False(GlassCtrl.takeShot);
        Assert.Equal(["Glass", "FrameCleanup"], context.Lists);

        var blits = context.Executed.Where(c => c.Kind == RenderCommandKind.Blit).ToList();
        var colour = blits[0].Target;
        var a = RenderTargetId.Named("blurredID");
        var b = RenderTargetId.Named("blurredID2");
        Assert.True(blits[0].Source.IsCameraTarget);
        // One copy of the camera picture, three rounds of four blits and one copy into the result
        // make 14.
        Assert.Equal(1 + 3 * 4 + 1, blits.Count);
        for (var round = 0; round < 3; round++)
        {
            var r = blits.Skip(1 + round * 4).Take(4).Select(c => (c.Source, c.Target, c.Material)).ToArray();
            // A round copies the colour target to a, blurs a into b and b back into a, then copies
            // a to the colour target. The next round therefore starts from the picture already
            // blurred, and the order of the four matters.
            Assert.Equal([(colour, a, null), (a, b, _blur), (b, a, _blur), (a, colour, null)], r);
        }
        // After the third round a still holds the finished picture, so the result is filled from
        // it.
        Assert.Equal((a, (RenderTargetId)_result), (blits[^1].Source, blits[^1].Target));

        var offsets = context.Executed.Where(c => c.Kind == RenderCommandKind.SetGlobalVector).ToList();
        Assert.All(offsets, c => Assert.Equal("offsets", c.Name));
        // Each round sets two offsets, across first and then down, one for each of its blurring
        // blits. The divisors halve from round to round, so the offsets double and the blur
        // reaches further.
        Assert.Equal(
            [new(2f / 1024, 0, 0, 0), new(0, 2f / 2218.6667f, 0, 0), new(2f / 512, 0, 0, 0), new(0, 2f / 1109.3333f, 0, 0), new(2f / 256, 0, 0, 0), new(0, 2f / 554.6667f, 0, 0)],
            offsets.Select(c => c.Vector), (x, y) => Vector4.Distance(x, y) < 1e-7f);
        Assert.All(context.Executed.Where(c => c.Kind == RenderCommandKind.GetTemporary), c => Assert.Equal((1080, 2340, TargetFilter.Bilinear), (c.Width, c.Height, c.Filter)));
        Assert.Equal(["blur offsets (1024, 2218.67)", "blur offsets (512, 1109.33)", "blur offsets (256, 554.67)"], _log.LinesAt(LogLevel.Info));
        Assert.Equal([colour, a, b], context.Executed.Where(c => c.Kind == RenderCommandKind.ReleaseTemporary).Select(c => c.Target));
    }

    [Fact]
    public void Without_a_request_or_for_the_scene_view_the_pass_records_nothing_but_its_clean_up()
    {
        // Releases are tolerated because clean-up may run even when nothing was captured; a blit,
        // an offset or a new temporary would fail the check.
        Assert.DoesNotContain(RunFrame().Executed, c => c.Kind != RenderCommandKind.ReleaseTemporary);
        GlassCtrl.takeShot = true;
        Assert.DoesNotContain(RunFrame(sceneView: true).Executed, c => c.Kind != RenderCommandKind.ReleaseTemporary);
        // A scene view frame must leave the request standing, so that a later camera frame can
        // still serve it.
        Assert.True(GlassCtrl.takeShot);
        Assert.Empty(_log.Entries);
    }
}
