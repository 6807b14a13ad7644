// Run, in one process under a virtual display:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Pelmora.Bench -- --filter '*GlassFrameBench*'
// As WindowFrameBench: each case runs on one thread of its own, in its own window.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Rendering.Passes;
using Platform.Scene;
using Platform.Ui;

namespace Pelmora.Bench.app;

/// <summary>The game's frame in its window (a running level of 60 elements, the HUD) without the glass blur
/// in the render pipeline (the baseline), with it and the glass shown over the board (its pass enqueued
/// every frame, the blurred picture drawn full screen: the frame a player sees while a panel's glass is
/// up), and with a capture in every frame (the one frame after a switch-on, made the worst case). The
/// frame with the glass on may cost at most 1.3 × the frame without it (Ratio column), measured in one run.
/// Measured (15 shared cores, software GL under Xvfb, one run): without 13.51 ms (median 13.27 ms); glass
/// shown 14.97 ms (median 13.89 ms), ratio 1.13 (of the medians 1.05); a capture in every frame 26.33 ms
/// (median 25.90 ms), ratio 1.98: the capture runs once per switch-on, and the frame after costs as the
/// glass-shown one.</summary>
[Config(typeof(InProcessConfig))]
[MemoryDiagnoser]
public class GlassFrameBench
{
    private const int Elements = 60;

    private WindowGame _game = null!;

    [GlobalSetup(Target = nameof(Frame_without_glass))]
    public void SetupWithout()
    {
        Start();
        var pipeline = RenderPipeline.Of(_game.Host);
        foreach (var feature in pipeline.Features.OfType<GlassBlurRenderPassFeature>().ToArray()) pipeline.RemoveFeature(feature);
    }

    [GlobalSetup(Targets = [nameof(Frame_with_glass_shown), nameof(Frame_capturing_every_frame)])]
    public void SetupWith()
    {
        Start();
        var feature = RenderPipeline.Of(_game.Host).Features.OfType<GlassBlurRenderPassFeature>().Single();
        var root = SceneObject.Find("DontDestroy/Canvas2D") ?? throw new InvalidOperationException("no Canvas2D");
        var panel = new SceneObject("UIGlass");
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<RectTransform>().Stretch();
        var glass = panel.AddComponent<GlassCtrl>();
        var shown = new SceneObject("Glass");
        shown.Transform.SetParent(panel.Transform, false);
        shown.AddComponent<RectTransform>().Stretch();
        shown.AddComponent<RawImage>().RenderTexture = feature.settings.blurRt;
        glass.glassObj = shown;
        _game.Host.RunFrame();
        glass.showGlass = true;
        for (var i = 0; i < 3; i++) _game.Host.RunFrame();
        if (!shown.ActiveSelf) throw new InvalidOperationException("the glass is not shown");
    }

    private void Start()
    {
        Log.SetSinks();
        _game = WindowGame.Start(Elements, settleSeconds: 2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        GlassCtrl.takeShot = false;
    }

    [Benchmark(Baseline = true)]
    public void Frame_without_glass() => _game.Host.RunFrame();

    [Benchmark]
    public void Frame_with_glass_shown() => _game.Host.RunFrame();

    [Benchmark]
    public void Frame_capturing_every_frame()
    {
        GlassCtrl.takeShot = true;
        _game.Host.RunFrame();
    }

    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig()
        {
            AddJob(Job.Default.WithToolchain(InProcessNoEmitToolchain.Instance));
            AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median, RobustRatioColumn.Median, RobustRatioColumn.Min);
        }
    }
}
