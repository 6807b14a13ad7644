using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Ui;

namespace Platform.Tests.Ui;

/// <summary>A headless host with a root canvas (one unit per pixel), an event system fed by a scripted
/// input, and helpers to place UI objects by their lower-left corner.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        Root = new SceneObject("Canvas2D");
        Canvas = Root.AddComponent<Canvas>();
        Input = new ScriptedUiInput { MousePresent = true, MousePosition = new Vector2(-100, -100) };
        Events = EventSystem.Create(Input);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public ScriptedUiInput Input { get; }

    public EventSystem Events { get; }

    public List<string> Log { get; } = [];

    /// <summary>An object with a rect at (x, y) of size (w, h) in its parent, and an image.</summary>
    public SceneObject Box(string name, SceneObject? parent, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? Root).Transform, keepWorld: false);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>Records enter, exit, down, up and click on the object.</summary>
    public PressRecorder RecordPress(SceneObject o)
    {
        var r = o.AddComponent<PressRecorder>();
        r.Log = Log;
        return r;
    }

    /// <summary>Records the drag events, drop and scroll on the object.</summary>
    public DragRecorder RecordDrag(SceneObject o)
    {
        var r = o.AddComponent<DragRecorder>();
        r.Log = Log;
        return r;
    }

    /// <summary>One frame with the mouse at (x, y) and the left button held or not.</summary>
    public void Mouse(float x, float y, bool held)
    {
        Input.Mouse(new Vector2(x, y), held);
        Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}

internal abstract class RecorderBase : Component
{
    public List<string> Log { get; set; } = [];

    protected void Add(string what, PointerData d) => Log.Add($"{Owner.Name}:{what}({d.PointerId})");
}

internal sealed class PressRecorder : RecorderBase, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget
{
    public Action<PointerData>? OnClick { get; set; }

    public void OnPointerEnter(PointerData eventData) => Add("enter", eventData);

    public void OnPointerExit(PointerData eventData) => Add("exit", eventData);

    public void OnPointerDown(PointerData eventData) => Add("down", eventData);

    public void OnPointerUp(PointerData eventData) => Add("up", eventData);

    public void OnPointerClick(PointerData eventData)
    {
        Add("click", eventData);
        OnClick?.Invoke(eventData);
    }
}

internal sealed class DragRecorder : RecorderBase, IPotentialDragTarget, IBeginDragTarget, IDragTarget, IEndDragTarget, IDropTarget, IScrollTarget
{
    public void OnInitializePotentialDrag(PointerData eventData) => Add("potential", eventData);

    public void OnBeginDrag(PointerData eventData) => Add("begin", eventData);

    public void OnDrag(PointerData eventData) => Add("drag", eventData);

    public void OnEndDrag(PointerData eventData) => Add("end", eventData);

    public void OnDrop(PointerData eventData) => Add("drop", eventData);

    public void OnScroll(PointerData eventData) => Add("scroll", eventData);
}
