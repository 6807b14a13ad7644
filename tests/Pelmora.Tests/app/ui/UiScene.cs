/*
 * Gives UI tests a small scene whose pointer they control. The constructor builds the host, canvas
 * and event system and runs one frame; tests then add boxes with `Box` and drive input with
 * `Mouse`. Disposing it disposes the host.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Ui;

namespace Pelmora.Tests.app.ui;

/// <summary>A headless host at a chosen frame rate with a root canvas, an event system on a scripted
/// input, and boxes placed by their lower-left corner in pixels.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(double fps = 60)
    {
        Host = new HeadlessHost(540, 960, 1.0 / fps);
        Root = new SceneObject("Canvas2D");
        Root.AddComponent<Canvas>();
        // Starts the pointer outside the screen, so no box is hovered before a test moves it.
        Input = new ScriptedUiInput { MousePosition = new Vector2(-100, -100) };
        Events = EventSystem.Create(Input);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public ScriptedUiInput Input { get; }

    public EventSystem Events { get; }

    public float Now => Host.Clock.RealtimeSinceStartup;

    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? Root).Transform, keepWorld: false);
        var rect = o.AddComponent<RectTransform>();
        // Zero anchors and pivot make the anchored position the box's lower-left corner, measured
        // from its parent's.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// The input is set once and then held for all the given frames, so at 60 frames a second 15
    /// frames hold it for 0.25 s.
    /// </summary>
    public void Mouse(float x, float y, bool held, int frames = 1)
    {
        Input.Mouse(new Vector2(x, y), held);
        Host.RunFrames(frames);
    }

    public void Dispose() => Host.Dispose();
}
