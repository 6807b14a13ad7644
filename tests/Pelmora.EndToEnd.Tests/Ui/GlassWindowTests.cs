/*
 * Places a glass control over a full-screen checkerboard in a real window, with the blur feature
 * writing into a render texture that the glass object shows. The constructor builds the scene and
 * runs one frame; a test then sets showGlass and runs another to make the capture. One test
 * compares the blurred texture with CpuBlur pixel by pixel, the other follows the screen from
 * frame to frame. CpuBlur takes its divisors and weights from the rendering code, so the
 * comparison covers how the blur is carried out, not those numbers.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Rendering.Passes;
using Platform.Scene;
using Platform.Testing;
using Platform.Ui;
using Raylib_cs;
using Xunit;
using Material = Platform.Assets.Material;
using Texture = Platform.Assets.Texture;

namespace Pelmora.EndToEnd.Tests.Ui;

/// <summary>The frosted glass in a real window: a checkerboard captured and blurred on the GPU, against the
/// same blur computed on the CPU, and the glass shown the frame after the capture.</summary>
public sealed class GlassWindowTests : IDisposable
{
    /// <summary>
    /// Window, checkerboard and blur target share one size, so pixels are compared one to one
    /// without scaling.
    /// </summary>
    private const int W = 540, H = 960, Square = 16;

    private readonly WindowHost _host = new(W, H);
    private readonly RenderTexture _result = new("GlassBlur", W, H);
    private readonly GlassCtrl _glass;
    private readonly SceneObject _glassObj;

    public GlassWindowTests()
    {
        var feature = new GlassBlurRenderPassFeature();
        // The checkerboard is itself drawn as UI, so a capture made before the UI would not
        // contain it.
        feature.settings.renderEvent = RenderPassEvent.AfterUi;
        feature.settings.blurMat = new Material("GlassBlur", BlurShading.ShaderName);
        feature.settings.blurRt = _result;
        RenderPipeline.Of(_host).AddFeature(feature);

        var root = new SceneObject("Canvas2D");
        root.AddComponent<Canvas>();
        Stretched(root, "Checker").AddComponent<RawImage>().Texture = new Texture("checker", W, H, Checkerboard());
        var panel = Stretched(root, "UIGlass");
        // The control sits on the parent of the object it shows and hides, so hiding the glass
        // does not switch off the control.
        _glass = panel.AddComponent<GlassCtrl>();
        _glassObj = Stretched(panel, "Glass");
        _glassObj.AddComponent<RawImage>().RenderTexture = _result;
        _glass.glassObj = _glassObj;
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        Pelmora.SystemStatics.Reset();
    }

    private static SceneObject Stretched(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    // Rows from the top, as textures keep them.
    private static byte[] Checkerboard()
    {
        var rgba = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                // In row 0, x = 15 gives 0 + 0, even, so white; x = 16 gives 1 + 0, odd, so black.
                // At (16, 16) the sum is 2 and the square is white again.
                var v = (byte)(((x / Square) + (y / Square)) % 2 == 0 ? 255 : 0);
                var i = (y * W + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    [WindowFact]
    public void A_captured_checkerboard_is_blurred_as_the_cpu_blurs_it()
    {
        _glass.showGlass = true;
        _host.RunFrame();
        // The flag is down after one frame, which shows that the request for a capture was
        // consumed.
        Assert.False(GlassCtrl.takeShot);
        Assert.True(_result.TryGetGpu(out var gpu), "no GPU target");
        var image = Raylib.LoadImageFromTexture(gpu.Texture);
        // The texture is read back with its bottom row first, while the reference has its top row
        // first.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var reference = CpuBlur(Checkerboard());
        double total = 0;
        var worst = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // The red channel is enough, because the checkerboard has equal red, green and
                // blue.
                var d = Math.Abs(c.R - reference[y * W + x]);
                total += d;
                worst = Math.Max(worst, d);
            }
        Raylib.UnloadImage(image);
        var mean = total / (W * H);
        Assert.True(mean < 0.5 && worst <= 2, $"GPU blur differs from the CPU reference: mean {mean:0.###}, worst {worst}");
        // It is a blur: a square's edge goes to the grey between black and white, its middle part of the way.
        Assert.InRange(reference[8 * W + Square], 100, 155);
        // Column 8 of row 8 is the middle of the first white square, so it darkens but stays above
        // mid-grey. Checking the reference itself matters, since two sides that both left the
        // picture sharp would agree as well.
        Assert.InRange(reference[8 * W + 8], 170, 230);
    }

    [WindowFact]
    public void The_glass_shows_the_frame_after_the_capture_and_the_capture_runs_once()
    {
        using var log = new LogCapture();
        _glass.showGlass = true;
        _host.RunFrame();
        using (var captured = new FramePixels(_host))
        {
            Assert.False(_glassObj.ActiveSelf);
            // Counted from the bottom, H - 8 is image row 7, within the top row of squares.
            // Columns 15 and 16 lie on either side of the first edge, still sharp in the capture's
            // own frame.
            Assert.Equal(255, captured[Square - 1, H - 8].R);
            Assert.Equal(0, captured[Square, H - 8].R);
        }
        _host.RunFrame();
        using (var shown = new FramePixels(_host))
        {
            Assert.True(_glassObj.ActiveSelf);
            Assert.InRange(shown[Square - 1, H - 8].R, 60, 220);
            Assert.InRange(shown[Square, H - 8].R, 30, 195);
        }
        for (var i = 0; i < 3; i++) _host.RunFrame();
        // Five frames have run since the glass was turned on, yet there are only three lines, as
        // many as one capture has blur rounds.
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("blur offsets ", StringComparison.Ordinal)));
        _glass.showGlass = false;
        _host.RunFrame();
        using var hidden = new FramePixels(_host);
        // Full black beside the edge means that the bare checkerboard is on screen again.
        Assert.Equal(0, hidden[Square, H - 8].R);
    }

    // The pass on the CPU: three rounds of the 7-tap kernel across then down, sampled bilinearly at the
    // texel centres with the edges clamped, each shaded pass stored in 8 bits as the GPU's targets are.
    private static byte[] CpuBlur(byte[] rgba)
    {
        var a = new float[W * H];
        for (var i = 0; i < a.Length; i++) a[i] = rgba[i * 4];
        foreach (var (dx, dy) in GlassBlurRenderPass.Divisors(W, H))
        {
            // 2 / dx is a distance in texture coordinates, and multiplying by W turns it into
            // texels: a divisor of 270 at width 540 would give a step of 4. The pass down then
            // works on the result of the pass across.
            a = Pass(a, 2f / dx * W, horizontal: true);
            a = Pass(a, 2f / dy * H, horizontal: false);
        }
        return a.Select(v => (byte)Math.Clamp(MathF.Round(v), 0, 255)).ToArray();
    }

    /// <summary>
    /// Writes to a new array, because each output needs its neighbours' values from before the
    /// pass. The first weight belongs to the centre; each other one serves two samples, at equal
    /// distances on both sides.
    /// </summary>
    private static float[] Pass(float[] src, float step, bool horizontal)
    {
        var dst = new float[src.Length];
        var weights = BlurShading.Weights;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var sum = weights[0] * src[y * W + x];
                for (var k = 1; k < weights.Length; k++)
                    sum += weights[k] * (Sample(src, x, y, k * step, horizontal) + Sample(src, x, y, -k * step, horizontal));
                dst[y * W + x] = MathF.Round(Math.Clamp(sum, 0, 255));
            }
        return dst;
    }

    /// <summary>
    /// Blends the two texels around the shifted position. For x = 10 and a shift of -2.25, t is
    /// 7.75, so i0 is 7, f is 0.75, and the result is a quarter of texel 7 plus three quarters of
    /// texel 8.
    /// </summary>
    private static float Sample(float[] src, int x, int y, float shift, bool horizontal)
    {
        var t = (horizontal ? x : y) + shift;
        // Floor, not a plain cast, which rounds towards zero: for t = -0.5 it gives -1 and f =
        // 0.5, where a cast would give 0 and a negative f.
        var i0 = (int)MathF.Floor(t);
        var f = t - i0;
        var max = (horizontal ? W : H) - 1;
        // Clamps both neighbours separately, so a position past the border gives the border
        // texel's value.
        int At(int i) => horizontal ? y * W + Math.Clamp(i, 0, max) : Math.Clamp(i, 0, max) * W + x;
        return (1 - f) * src[At(i0)] + f * src[At(i0 + 1)];
    }
}
