// The render pipeline of a host: its renderer features, and the frame's passes run at their events.
//
// Each frame the window draws, the features are asked for their passes once (before the first event),
// for the main camera; a pass runs when the frame's drawing reaches its event (after the 3D scene, or
// after the UI canvases), on the window's GPU context, and every pass's FrameCleanup runs after the last
// event. A headless host never draws, so no pass runs there (Run drives a frame's passes on any context,
// for tests). Main thread.
using System.Runtime.CompilerServices;
using Platform.Hosting;

namespace Platform.Rendering.Passes;

public sealed class RenderPipeline
{
    private static readonly ConditionalWeakTable<Host, RenderPipeline> Pipelines = [];

    private readonly Host _host;
    private readonly List<RenderFeature> _features = [];
    private readonly PassRenderer _renderer = new();
    private readonly List<EventLayer> _layers = [];
    private RaylibRenderContext? _gpu;
    private long _collectedFrame = -1;
    private RenderFrame? _frame;

    private RenderPipeline(Host host) => _host = host;

    /// <summary>The pipeline of <paramref name="host"/> (made on first call).</summary>
    public static RenderPipeline Of(Host host) => Pipelines.GetValue(host, static h => new RenderPipeline(h));

    public IReadOnlyList<RenderFeature> Features => _features;

    /// <summary>Adds a feature: it is created now and asked for passes from the next frame on.</summary>
    public void AddFeature(RenderFeature feature)
    {
        if (_features.Contains(feature)) return;
        feature.Create();
        _features.Add(feature);
        if (_layers.Count > 0) return;
        foreach (var e in Enum.GetValues<RenderPassEvent>())
        {
            var layer = new EventLayer(this, e, last: e == Enum.GetValues<RenderPassEvent>().Max());
            _layers.Add(layer);
            _host.AddDrawLayer(layer);
        }
    }

    public void RemoveFeature(RenderFeature feature) => _features.Remove(feature);

    /// <summary>The frame as the passes see it, for the screen and a target of the given size.</summary>
    public RenderFrame FrameFor(int targetWidth, int targetHeight) =>
        new(CameraView.Main, false, _host.Screen.Width, _host.Screen.Height, new TargetDescription(targetWidth, targetHeight));

    /// <summary>Collects the passes for a frame and runs them all, every event in order, then their clean-up,
    /// on <paramref name="context"/>.</summary>
    public void Run(IRenderContext context, RenderFrame frame)
    {
        Collect(frame);
        foreach (var e in Enum.GetValues<RenderPassEvent>()) RunEvent(context, e);
        Cleanup(context);
    }

    private void Collect(RenderFrame frame)
    {
        _frame = frame;
        _renderer.Clear();
        foreach (var feature in _features.ToArray()) feature.AddRenderPasses(_renderer, frame);
    }

    private void RunEvent(IRenderContext context, RenderPassEvent e)
    {
        foreach (var pass in _renderer.Queue)
            if (pass.Event == e) pass.Execute(context, _frame!);
    }

    private void Cleanup(IRenderContext context)
    {
        var commands = CommandListPool.Get("FrameCleanup");
        foreach (var pass in _renderer.Queue) pass.FrameCleanup(commands);
        if (commands.Commands.Count > 0) context.ExecuteCommandList(commands);
        CommandListPool.Release(commands);
        _renderer.Clear();
    }

    private sealed class EventLayer(RenderPipeline pipeline, RenderPassEvent e, bool last) : IDrawLayer
    {
        public int Order => (int)e;

        public void Draw(DrawContext context)
        {
            if (pipeline._features.Count == 0) return;
            var gpu = pipeline._gpu ??= new RaylibRenderContext();
            if (pipeline._collectedFrame != pipeline._host.FramesRun)
            {
                pipeline._collectedFrame = pipeline._host.FramesRun;
                pipeline.Collect(pipeline.FrameFor(context.Width, context.Height));
            }
            gpu.Begin(context);
            try
            {
                pipeline.RunEvent(gpu, e);
                if (last) pipeline.Cleanup(gpu);
            }
            finally
            {
                gpu.End();
            }
        }
    }
}
