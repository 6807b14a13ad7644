// Draws every canvas layer of the current scene after the 3D scene: layers by sorting order, each
// layer's graphics in hierarchy order, clipped by rectangle masks. Registered with the window host the
// first time a canvas is created (headless hosts draw nothing).
using System.Runtime.CompilerServices;
using Platform.Hosting;

namespace Platform.Ui;

internal sealed class UiDrawLayer : IDrawLayer
{
    private static readonly ConditionalWeakTable<Host, UiDrawLayer> Registered = [];

    // Kept across frames so the walk allocates nothing (drawing is on the main thread only).
    private readonly List<Canvas> _layers = [];
    private readonly List<UiItem> _items = [];

    public int Order => DrawOrder.Ui;

    public static void EnsureRegistered()
    {
        var host = Host.Current;
        if (host is null || host.IsHeadless || Registered.TryGetValue(host, out _)) return;
        var layer = new UiDrawLayer();
        Registered.Add(host, layer);
        host.AddDrawLayer(layer);
    }

    public void Draw(DrawContext context)
    {
        var painter = new UiPainter(context.Width, context.Height);
        try
        {
            UiTree.Layers(_layers);
            foreach (var canvas in _layers)
            {
                UiTree.Items(canvas, _items);
                foreach (var item in _items)
                {
                    if (!item.Graphic.IsAlive) continue;
                    painter.SetClip(item.Clip);
                    item.Graphic.Draw(painter, item.Alpha);
                }
                painter.SetClip(null);
            }
        }
        finally
        {
            painter.Finish();
        }
    }
}
